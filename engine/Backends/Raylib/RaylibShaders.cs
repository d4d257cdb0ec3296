using System.Globalization;

namespace Engine.Backends.Raylib;

/// <summary>
/// Which parts of the lit shader one draw needs. Every part is compiled in or out rather than
/// switched by a uniform: the software renderer pays for a loop or a branch per fragment even when
/// a uniform says it does nothing.
/// </summary>
/// <remarks>
/// <see cref="VertexLight"/> is for meshes whose triangles each have one normal (boxes, planes):
/// their sun and sky light is the same at every point of a triangle, so it is worked out per vertex.
/// </remarks>
internal readonly record struct LitVariant(int PointLights, bool Fog, bool Grading, bool Dither, bool VertexLight)
{
    public const int Count = (RenderWorld.MaxPointLights + 1) * 16;

    public int Key => (PointLights * 16) | (VertexLight ? 8 : 0) | (Fog ? 4 : 0) | (Grading ? 2 : 0) | (Grading && Dither ? 1 : 0);
}

/// <summary>GLSL 330 sources of the window's lit shader, one program per <see cref="LitVariant"/>.</summary>
internal static class RaylibShaders
{
    public static string LitVertex(LitVariant v) => Header(v) + SunAndSky + LitVertexBody;
    public static string LitFragment(LitVariant v) => Header(v) + SunAndSky + LitFragmentBody;

    static string Header(LitVariant v) => string.Create(CultureInfo.InvariantCulture, $"""
        #version 330
        #define POINT_LIGHTS {v.PointLights}
        #define FOG {(v.Fog ? 1 : 0)}
        #define GRADING {(v.Grading ? 1 : 0)}
        #define DITHER {(v.Grading && v.Dither ? 1 : 0)}
        #define VERTEX_LIGHT {(v.VertexLight ? 1 : 0)}
        #define NORMAL_PER_FRAGMENT {(!v.VertexLight || v.PointLights > 0 ? 1 : 0)}

        """);

    // The sun and the sky's ambient light: they depend only on the normal. Lighting happens in the
    // engine's world space, so the mirrored view does not touch it.
    const string SunAndSky = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        vec3 sunAndSky(vec3 n)
        {
            float up = n.y;
            vec3 ambient = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
            return ambient + sunColor * max(dot(n, -sunDirection), 0.0);
        }

        """;

    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        out vec3 toView;
        #if VERTEX_LIGHT
        out vec3 light;
        #endif
        #if NORMAL_PER_FRAGMENT
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if VERTEX_LIGHT
            light = sunAndSky(n);
        #endif
        #if NORMAL_PER_FRAGMENT
            fragNormal = n;
        #endif
            // Linear in the position, so it interpolates exactly: the fog needs no per-fragment matrix.
            toView = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragmentBody = """
        in vec3 toView;
        #if VERTEX_LIGHT
        in vec3 light;
        #endif
        #if NORMAL_PER_FRAGMENT
        in vec3 fragNormal;
        #endif
        uniform vec4 colDiffuse;
        uniform float emission;
        #if POINT_LIGHTS > 0
        uniform vec3 viewPos;
        uniform vec3 pointPositions[POINT_LIGHTS];
        uniform vec3 pointColors[POINT_LIGHTS];
        uniform float pointInverseRanges[POINT_LIGHTS];
        #endif
        #if FOG
        uniform vec3 fogColor;
        uniform float fogScale;
        #endif
        #if GRADING
        uniform float exposure;
        uniform float inverseWhitePoint;
        uniform vec3 tint;
        uniform float blendAmount;
        #endif
        out vec4 finalColor;
        void main()
        {
            // No gl_FrontFacing flip: the mirrored view makes every visible face report as a back face.
        #if NORMAL_PER_FRAGMENT
            vec3 n = normalize(fragNormal);
        #endif
        #if VERTEX_LIGHT
            vec3 lit = light;
        #else
            vec3 lit = sunAndSky(n);
        #endif
        #if POINT_LIGHTS > 0
            vec3 position = viewPos - toView;
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 d = pointPositions[i] - position;
                float dist = length(d);
                float fall = clamp(1.0 - dist * pointInverseRanges[i], 0.0, 1.0);
                lit += pointColors[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
        #endif
            vec3 color = colDiffuse.rgb * (lit + emission);
        #if FOG
            // exp(-(density * distance)^2), with density^2 * log2(e) folded into fogScale.
            color = mix(fogColor, color, exp2(-fogScale * dot(toView, toView)));
        #endif
        #if GRADING
            // The grade works on displayable colours, as it did when it read them back from an 8-bit target.
            color = clamp(color, 0.0, 1.0);
            vec3 graded = color * exposure;
            // A soft shoulder: values near the white point roll off instead of clipping.
            graded = graded / (1.0 + graded * inverseWhitePoint) * tint;
            color = mix(color, graded, blendAmount);
        #if DITHER
            // Interleaved gradient noise: a few multiplies where a hash of sin cost a transcendental per pixel.
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            color += (noise - 0.5) / 255.0;
        #endif
        #endif
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
