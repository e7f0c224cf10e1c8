#version 330

// The tutorial spotlight: the graphic's colour everywhere except a hole.
// _Center.xy: hole centre as fractions of the rectangle (from its bottom-left);
// _Center.zw: horizontal and aspect-corrected vertical shape factors, so offsets are in rectangle widths.
// _Radius: hole radius in rectangle widths (999: no darkening at all).
// _Shape: superellipse exponent: 2 is a circle (an ellipse with uneven factors), 10 a rounded box.
// _Softness: width of the soft edge in rectangle widths (0 takes 0.02).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Center;
uniform float _Radius;
uniform float _Shape;
uniform float _Softness;

out vec4 finalColor;

void main()
{
    vec2 p = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    vec2 d = abs(p - _Center.xy) * _Center.zw;
    float n = _Shape > 0.0 ? _Shape : 2.0;
    float dist = pow(pow(d.x, n) + pow(d.y, n), 1.0 / n);
    float soft = _Softness > 0.0 ? _Softness : 0.02;
    float outside = smoothstep(_Radius - soft, _Radius, dist);
    vec4 texel = texture(texture0, fragTexCoord);
    finalColor = texel * colDiffuse * fragColor * vec4(1.0, 1.0, 1.0, outside);
}
