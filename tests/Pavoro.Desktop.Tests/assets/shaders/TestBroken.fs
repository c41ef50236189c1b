#version 330
// Does not compile on purpose: a graphic drawn with it must fall back to its plain look.
out vec4 finalColor;

void main()
{
    finalColor = undefinedColour;
}
