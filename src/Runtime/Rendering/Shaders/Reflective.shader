# A lit surface that mirrors what its planar reflection drew ("_ReflectionTexture", from the
# renderer's own values), mixed in by _Reflectivity.
name: Rendering/Reflective
queue: 2000
tag: RenderType=Opaque
--- pass Forward
blend: off
zwrite: on
cull: back
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec3 fragNormal;
out vec4 fragColor;
out vec4 clipPosition;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragTexCoord2 = vertexTexCoord2;
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    clipPosition = gl_Position;
}
--- fragment
#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 clipPosition;
uniform sampler2D texture0;
uniform sampler2D _ReflectionTexture;
uniform float _Reflectivity;
uniform sampler2D texture1;
uniform vec4 _Color;
uniform vec3 u_ambientSky;
uniform vec3 u_ambientEquator;
uniform vec3 u_ambientGround;
uniform int u_lightCount;
uniform vec4 u_lightPosition[4];
uniform vec4 u_lightColor[4];
uniform vec4 u_lightSpot[4];
uniform vec4 u_fogColor;
uniform vec4 u_fogParams;
uniform vec3 u_viewPosition;
uniform vec4 u_lightmapST;
uniform float u_useLightmap;
out vec4 finalColor;

vec3 ambient(vec3 n)
{
    return n.y >= 0.0 ? mix(u_ambientEquator, u_ambientSky, n.y) : mix(u_ambientEquator, u_ambientGround, -n.y);
}

float fogFactor(float d)
{
    int mode = int(u_fogParams.x + 0.5);
    if (mode == 1) return clamp((u_fogParams.w - d) / max(u_fogParams.w - u_fogParams.z, 0.0001), 0.0, 1.0);
    if (mode == 2) return exp(-u_fogParams.y * d);
    if (mode == 3) { float k = u_fogParams.y * d; return exp(-k * k); }
    return 1.0;
}

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
    vec3 n = length(fragNormal) > 0.0001 ? normalize(fragNormal) : vec3(0.0, 1.0, 0.0);
    vec3 light = ambient(n);
    if (u_useLightmap > 0.5) light += texture(texture1, fragTexCoord2 * u_lightmapST.xy + u_lightmapST.zw).rgb;
    for (int i = 0; i < 4; i++)
    {
        if (i >= u_lightCount) break;
        vec3 toLight;
        float reach = 1.0;
        if (u_lightPosition[i].w < 0.5)
        {
            toLight = -normalize(u_lightPosition[i].xyz);
        }
        else
        {
            vec3 d = u_lightPosition[i].xyz - fragPosition;
            float dist = length(d);
            toLight = d / max(dist, 0.0001);
            float falloff = clamp(1.0 - dist / max(u_lightColor[i].a, 0.0001), 0.0, 1.0);
            reach = falloff * falloff;
            if (u_lightSpot[i].w > -1.0)
            {
                float c = dot(-toLight, normalize(u_lightSpot[i].xyz));
                reach *= smoothstep(u_lightSpot[i].w, mix(u_lightSpot[i].w, 1.0, 0.1), c);
            }
        }
        light += u_lightColor[i].rgb * max(dot(n, toLight), 0.0) * reach;
    }
    vec3 color = albedo.rgb * light;
    // The reflection camera saw the mirrored world through the same screen, so it is read where this point lands on it.
    vec2 screen = clipPosition.xy / clipPosition.w * 0.5 + 0.5;
    color = mix(color, texture(_ReflectionTexture, screen).rgb, clamp(_Reflectivity, 0.0, 1.0));
    color = mix(u_fogColor.rgb, color, fogFactor(length(u_viewPosition - fragPosition)));
    finalColor = vec4(color, albedo.a);
}
