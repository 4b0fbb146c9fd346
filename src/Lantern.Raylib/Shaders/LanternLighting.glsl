// Lighting shared by the lit shaders. Include it in a fragment stage with #include "LanternLighting.glsl".
// Everything is in world space with the engine's axes (+X right, +Y up, +Z forward).
#define LANTERN_MAX_LIGHTS 16
uniform int _LightCount;
uniform vec4 _LightPosition[LANTERN_MAX_LIGHTS];   // xyz position, w type: 0 directional, 1 point, 2 spot
uniform vec4 _LightDirection[LANTERN_MAX_LIGHTS];  // xyz the way the light shines (unit)
uniform vec4 _LightColor[LANTERN_MAX_LIGHTS];      // rgb colour x intensity, w range in metres
uniform vec4 _LightSpot[LANTERN_MAX_LIGHTS];       // x cos(half cone), y cos(half inner cone)
uniform vec3 _AmbientLight;                        // ambient colour x intensity
uniform vec3 _CameraPosition;

// Smooth fall-off that reaches exactly 0 at the range.
float LanternAttenuation(float dist, float range)
{
    float r = dist / max(range, 1e-4);
    float r2 = r * r;
    float window = clamp(1.0 - r2 * r2, 0.0, 1.0);
    return window * window / (1.0 + 25.0 * r2);
}

// Diffuse light plus a soft highlight reaching a surface point; add ambient yourself.
vec3 LanternDirectLight(vec3 position, vec3 normal, float smoothness, out vec3 specular)
{
    vec3 diffuse = vec3(0.0);
    specular = vec3(0.0);
    vec3 toEye = normalize(_CameraPosition - position);
    float shininess = mix(4.0, 128.0, clamp(smoothness, 0.0, 1.0));
    for (int i = 0; i < LANTERN_MAX_LIGHTS; i++)
    {
        if (i >= _LightCount) break;
        vec4 lp = _LightPosition[i];
        vec3 toLight;
        float atten = 1.0;
        if (lp.w < 0.5)
        {
            toLight = -_LightDirection[i].xyz;
        }
        else
        {
            vec3 d = lp.xyz - position;
            float dist = length(d);
            toLight = d / max(dist, 1e-5);
            atten = LanternAttenuation(dist, _LightColor[i].w);
            if (lp.w > 1.5)
            {
                float c = dot(-toLight, _LightDirection[i].xyz);
                atten *= smoothstep(_LightSpot[i].x, max(_LightSpot[i].y, _LightSpot[i].x + 1e-4), c);
            }
        }
        float ndl = max(dot(normal, toLight), 0.0);
        if (ndl <= 0.0 || atten <= 0.0) continue;
        vec3 light = _LightColor[i].rgb * atten;
        diffuse += light * ndl;
        vec3 h = normalize(toLight + toEye);
        specular += light * pow(max(dot(normal, h), 0.0), shininess) * smoothness * 0.5;
    }
    return diffuse;
}
