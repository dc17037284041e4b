#version 330
// A colour pass over the image: brightness (Y) and colour difference (Pb, Pr) apart, exposure on
// the first, saturation on the second, contrast about middle grey, then back to red, green, blue.
in vec2 fragUV;

uniform sampler2D texture0;
uniform float _Exposure;
uniform float _Saturation;
uniform float _Contrast;

out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragUV).rgb;
    float y = dot(c, vec3(0.299, 0.587, 0.114));
    float pb = (c.b - y) * 0.564, pr = (c.r - y) * 0.713;
    y = (y * exp2(_Exposure) - 0.5) * _Contrast + 0.5;
    pb *= _Saturation; pr *= _Saturation;
    vec3 o = vec3(y + 1.403 * pr, y - 0.344 * pb - 0.714 * pr, y + 1.773 * pb);
    finalColor = vec4(clamp(o, 0.0, 1.0), 1.0);
}
