namespace VideoLibrary.Desktop.Rendering;

/// <summary>The GLSL of the scene: the lit surface shader (skinning, vertex colours, texture, fog) and the full-screen post pass.</summary>
public static class SceneShaders
{
    /// <summary>The most bones the shader skins; meshes with more are skinned on the CPU.</summary>
    public const int MaxBones = 64;

    /// <summary>The surface vertex shader: skinning by up to <see cref="MaxBones"/> bones when <c>skinned</c> is 1.</summary>
    public static readonly string LitVertex =
        $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int skinned;
        uniform mat4 boneMatrices[{{MaxBones}}];
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            if (skinned == 1)
            {
                mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                    + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                    + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                    + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                position = skin * position;
                normal = mat3(skin) * normal;
            }

            fragPosition = vec3(matModel * position);
            fragNormal = (matNormal * vec4(normal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * position;
        }
        """;

    /// <summary>The surface fragment shader: texture x colour x vertex colour, one directional light with ambient, linear distance fog.</summary>
    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform vec3 cameraPosition;
        uniform int fogEnabled;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;
        void main()
        {
            vec4 surface = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lit = max(dot(n, -lightDirection), 0.0);
            vec3 color = surface.rgb * (ambient + (1.0 - ambient) * lit);
            if (fogEnabled == 1)
            {
                float distance = length(fragPosition - cameraPosition);
                float span = fogEnd - fogStart;
                float amount = span > 0.0 ? clamp((distance - fogStart) / span, 0.0, 1.0) : (distance >= fogEnd ? 1.0 : 0.0);
                color = mix(color, fogColor, amount);
            }

            finalColor = vec4(color, surface.a);
        }
        """;

    /// <summary>The post pass's vertex shader.</summary>
    public const string PostVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The post pass: soft bloom, saturation, contrast, tint and vignette, blended with the picture by <c>weight</c>.</summary>
    public const string PostFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float weight;
        uniform float saturation;
        uniform float contrast;
        uniform vec3 tint;
        uniform float vignette;
        uniform float bloom;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 original = texture(texture0, fragTexCoord).rgb;
            // A soft glow: the bright parts of two rings of eight samples around the pixel (the rings
            // turned against each other), skipped when there is no glow. This runs for every pixel of
            // the window, so the directions are fixed rather than computed.
            vec3 c = original;
            if (bloom > 0.0)
            {
                const vec2 ring[8] = vec2[8](vec2(1.0, 0.0), vec2(0.7071, 0.7071), vec2(0.0, 1.0), vec2(-0.7071, 0.7071),
                    vec2(-1.0, 0.0), vec2(-0.7071, -0.7071), vec2(0.0, -1.0), vec2(0.7071, -0.7071));
                vec3 glow = vec3(0.0);
                for (int i = 0; i < 8; i++)
                {
                    vec2 d = ring[i] * texel;
                    glow += max(texture(texture0, fragTexCoord + d * 4.0).rgb - 0.6, 0.0);
                    glow += max(texture(texture0, fragTexCoord + vec2(d.x - d.y, d.x + d.y) * 7.07).rgb - 0.6, 0.0);
                }

                c += glow / 16.0 * bloom * 2.5;
            }

            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, saturation);
            c = (c - 0.5) * contrast + 0.5;
            c *= tint;
            vec2 fromCentre = fragTexCoord - 0.5;
            float edge = smoothstep(0.25, 0.75, length(fromCentre) * 1.15);
            c *= 1.0 - vignette * edge;
            finalColor = vec4(mix(original, clamp(c, 0.0, 1.0), weight), 1.0);
        }
        """;
}
