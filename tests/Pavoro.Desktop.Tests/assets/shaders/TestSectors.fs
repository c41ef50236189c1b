#version 330
// A ring cut into equal sectors from _StartAngle on: even sectors in _Color, odd ones in the graphic's colour.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _Color;
uniform int _Sectors;
uniform float _StartAngle;
uniform float _Inner;
out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    float r = length(p);
    if (r > 1.0 || r < _Inner)
    {
        discard;
    }

    float a = mod(degrees(atan(p.y, p.x)) - _StartAngle, 360.0);
    int k = int(floor(a / 360.0 * float(_Sectors)));
    finalColor = (k % 2 == 0) ? _Color : fragColor;
}
