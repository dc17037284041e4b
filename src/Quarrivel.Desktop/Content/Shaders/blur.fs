#version 330
// The background's depth of field: the image, drawn at a fraction of the screen's size, is spread
// back over the screen with four offset taps, so the upscale reads as a soft blur, not as blocks.
in vec2 fragUV;

uniform sampler2D texture0;
uniform vec2 texel;

out vec4 finalColor;

void main()
{
    vec2 o = texel * 0.75;
    vec4 c = texture(texture0, fragUV + vec2(-o.x, -o.y)) + texture(texture0, fragUV + vec2(o.x, -o.y))
           + texture(texture0, fragUV + vec2(-o.x, o.y)) + texture(texture0, fragUV + vec2(o.x, o.y));
    finalColor = vec4(c.rgb * 0.25, 1.0);
}
