namespace Engine.Backends.Raylib;

/// <summary>GLSL 330 sources of the window's two shaders: lit meshes and the grading post-pass.</summary>
internal static class RaylibShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lighting happens in the engine's world space, so the mirrored view does not touch it.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform float emission;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int pointCount;
        uniform vec3 pointPositions[4];
        uniform vec3 pointColors[4];
        uniform float pointRanges[4];
        out vec4 finalColor;
        void main()
        {
            // No gl_FrontFacing flip: the mirrored view makes every visible face report as a back face.
            vec3 n = normalize(fragNormal);
            float up = n.y;
            vec3 ambient = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPositions[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointRanges[i], 0.001), 0.0, 1.0);
                light += pointColors[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            vec3 color = colDiffuse.rgb * light + colDiffuse.rgb * emission;
            if (fogOn != 0)
            {
                float dist = length(viewPos - fragPosition);
                float f = exp(-pow(fogDensity * dist, 2.0));
                color = mix(fogColor, color, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float exposure;
        uniform float whitePoint;
        uniform vec4 tint;
        uniform float blendAmount;
        uniform int dithering;
        out vec4 finalColor;
        void main()
        {
            vec4 src = texture(texture0, fragTexCoord);
            vec3 graded = src.rgb * exposure;
            // A soft shoulder: values near the white point roll off instead of clipping.
            if (whitePoint > 0.0) graded = graded / (1.0 + graded / whitePoint);
            graded *= tint.rgb;
            vec3 c = mix(src.rgb, graded, clamp(blendAmount, 0.0, 1.0));
            if (dithering != 0)
            {
                float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
                c += (noise - 0.5) / 255.0;
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
