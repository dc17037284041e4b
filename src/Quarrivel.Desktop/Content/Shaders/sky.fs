#version 330
// The sky behind everything: bottom to middle colour over the lower half of the view, middle to
// top over the upper half.
in vec2 fragUV;

uniform vec4 _TopColor;
uniform vec4 _MidColor;
uniform vec4 _BottomColor;

out vec4 finalColor;

void main()
{
    float t = clamp(fragUV.y, 0.0, 1.0);
    vec4 c = t < 0.5 ? mix(_BottomColor, _MidColor, t * 2.0) : mix(_MidColor, _TopColor, t * 2.0 - 1.0);
    finalColor = vec4(c.rgb, 1.0);
}
