#version 330
// The colour wheel's ring. Each direction shows the segment the picker would select there, so the picker and the
// drawing always agree: all segments lie along _WheelsCount turns of _Hue, the hue ones first, then greys from
// black to white. The software counterpart is ColorWheelShader.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform float _StartingAngle;
uniform int _ColorsCount;
uniform int _ShadeCount;
uniform int _WheelsCount;
uniform float _Hue;
uniform float _Sat;
uniform float _Val;
out vec4 finalColor;

const float innerRadius = 0.55;

vec3 hsv(float h, float s, float v)
{
    vec3 k = clamp(abs(mod(h * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
    return v * mix(vec3(1.0), k, clamp(s, 0.0, 1.0));
}

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    float r = length(p);
    if (r > 1.0 || r < innerRadius || _ColorsCount < 1 || _WheelsCount < 1)
    {
        discard;
    }

    int n = _ColorsCount + _ShadeCount;
    float w = float(_WheelsCount);
    float direction = mod(degrees(atan(p.y, p.x)), 360.0) / 360.0;
    float b = fract((direction + _StartingAngle / 360.0 + mod(_Hue, w)) / w);
    int segment = min(int(floor(b * float(n))), n - 1);
    vec3 rgb;
    if (segment >= _ColorsCount && _ShadeCount > 1)
    {
        rgb = vec3(float(segment - _ColorsCount) / float(_ShadeCount - 1));
    }
    else
    {
        rgb = hsv(float(segment) / float(_ColorsCount), _Sat, _Val);
    }

    finalColor = vec4(rgb, 1.0) * fragColor;
}
