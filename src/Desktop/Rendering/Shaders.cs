namespace Desktop.Rendering;

/// <summary>
/// Our GLSL (OpenGL 3.3 core): lit colour with emission, fog, dithered opacity and vertical gradients
/// for meshes, and a plain lit variant for opaque meshes out of the fog's reach; textured, fogged quads
/// for particles, trails, sprites and blob shadows; and the UI shader, which draws plain texels and
/// distance-field glyphs and shapes from one atlas.
/// </summary>
internal static class Shaders
{
    /// <summary>Slots of the lit shader's <c>material</c> array, one vec4 each, sent in one call per material.</summary>
    public const int MaterialBase = 0, MaterialTop = 1, MaterialBottom = 2, MaterialEmission = 3, MaterialFlags = 4, MaterialSlots = 5;

    /// <summary>Alpha from which the lit shader stops dithering (the 0.999 in <see cref="LitFragment"/>).</summary>
    public const float OpaqueAlpha = 0.999f;

    /// <summary>
    /// The light every lit variant shares (a function after the uniforms it reads): ambient plus the
    /// sun, softly wrapped so shadowed sides stay readable in the bright low-poly look. Both vectors
    /// arrive normalised, so the plain variants pass the already normalised light direction as it is.
    /// </summary>
    private const string Light = """
        vec3 light(vec3 n, vec3 toLight)
        {
            float wrapped = max(dot(n, toLight), 0.0) * 0.8 + 0.2 * (n.y * 0.5 + 0.5);
            return ambientColor + lightColor * wrapped;
        }
        """;

    /// <summary>Distance fog from the camera; an end at or before the start turns it off.</summary>
    private const string Fog = """
        vec3 fogged(vec3 color)
        {
            if (fogRange.y <= fogRange.x) return color;
            float distance = length(worldPosition - cameraPosition);
            return mix(color, fogColor, clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
        }
        """;

    /// <summary>4x4 ordered dither: fades without sorting transparent geometry.</summary>
    private const string Dither = """
        const float pattern[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        float bayer(vec2 p)
        {
            int x = int(mod(p.x, 4.0));
            int y = int(mod(p.y, 4.0));
            return (pattern[x + y * 4] + 0.5) / 16.0;
        }
        """;

    /// <summary>
    /// Meshes in world space: the view-projection is set once a camera, the model and normal matrices
    /// once a mesh. material[0] base colour, [1] top and [2] bottom gradient colours, [3] emission (rgb)
    /// and opacity (a), [4] gradient flag, unlit flag, and the mesh's lowest and highest y.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 material[5];
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 vertColor;
        out float heightFactor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vertColor = vertexColor;
            vec2 heightRange = material[4].zw;
            float span = max(heightRange.y - heightRange.x, 0.0001);
            heightFactor = clamp((vertexPosition.y - heightRange.x) / span, 0.0, 1.0);
            gl_Position = viewProjection * world;
        }
        """;

    public const string LitFragment = $$"""
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 vertColor;
        in float heightFactor;
        uniform vec4 material[5];
        uniform vec3 lightDirection;   // towards the light
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;         // start, end; end <= start turns fog off
        out vec4 finalColor;

        {{Dither}}

        {{Light}}
        {{Fog}}

        void main()
        {
            vec4 baseColor = material[0];
            float alpha = material[3].a * baseColor.a;
            if (alpha < 0.999 && alpha <= bayer(gl_FragCoord.xy)) discard;
            bool gradient = material[4].x > 0.5;
            bool unlit = material[4].y > 0.5;
            vec3 albedo = (gradient ? mix(material[2].rgb, material[1].rgb, heightFactor) : baseColor.rgb) * vertColor.rgb;
            vec3 color;
            if (unlit)
            {
                color = albedo;
            }
            else
            {
                color = albedo * light(normalize(worldNormal), normalize(lightDirection));
            }
            color += material[3].rgb;
            color = fogged(color);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>
    /// The lit shader without dither, gradient, unlit switch or fog: the same light and emission, for
    /// opaque lit meshes the fog does not reach (so the picture is the same). Same uniforms; lightDirection
    /// arrives normalised.
    /// </summary>
    public const string PlainLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldNormal;
        out vec3 vertColor;
        void main()
        {
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            vertColor = vertexColor.rgb;
            gl_Position = viewProjection * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string PlainLitFragment = $$"""
        #version 330
        in vec3 worldNormal;
        in vec3 vertColor;
        uniform vec4 material[5];
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        {{Light}}

        void main()
        {
            vec3 color = material[0].rgb * vertColor * light(normalize(worldNormal), lightDirection) + material[3].rgb;
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Parts one character draw carries (see <see cref="CharacterLitVertex"/>).</summary>
    public const int CharacterParts = 32;

    /// <summary>vec4s per part in the <c>parts</c> array: the model matrix's three columns and translation, the colour, the emission and opacity.</summary>
    public const int CharacterPartSlots = 6;

    /// <summary>
    /// A whole character in one draw: its parts' meshes merged into one, each vertex carrying its part's
    /// index in the texture coordinate's x. Per part, <c>parts</c> holds six vec4s: the model matrix's
    /// four columns (with the inverse squared scale of each axis in their w, which the normals need; the
    /// matrix's last row is always 0, 0, 0, 1), the base colour, and the emission (rgb) with the opacity
    /// (a). The light and fog are the lit shader's.
    /// </summary>
    public const string CharacterLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec4 parts[192];
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 vertColor;
        flat out vec4 partEmission;
        void main()
        {
            int at = int(vertexTexCoord.x + 0.5) * 6;
            vec4 c0 = parts[at], c1 = parts[at + 1], c2 = parts[at + 2], c3 = parts[at + 3];
            mat4 model = mat4(vec4(c0.xyz, 0.0), vec4(c1.xyz, 0.0), vec4(c2.xyz, 0.0), vec4(c3.xyz, 1.0));
            vec4 world = model * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            // Without shear the inverse transpose is the matrix itself after dividing by each axis's scale squared.
            worldNormal = normalize(mat3(model) * (vertexNormal * vec3(c0.w, c1.w, c2.w)));
            vertColor = vertexColor * parts[at + 4];
            partEmission = parts[at + 5];
            gl_Position = viewProjection * world;
        }
        """;

    public const string CharacterLitFragment = $$"""
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 vertColor;
        flat in vec4 partEmission;
        uniform vec3 lightDirection;   // towards the light
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        {{Dither}}

        {{Light}}
        {{Fog}}

        void main()
        {
            float alpha = partEmission.a * vertColor.a;
            if (alpha < 0.999 && alpha <= bayer(gl_FragCoord.xy)) discard;
            vec3 color = vertColor.rgb * light(normalize(worldNormal), normalize(lightDirection)) + partEmission.rgb;
            color = fogged(color);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary><see cref="CharacterLitFragment"/> without dither or fog, as <see cref="PlainLitFragment"/> is to the lit one.</summary>
    public const string CharacterPlainFragment = $$"""
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 vertColor;
        flat in vec4 partEmission;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        {{Light}}

        void main()
        {
            finalColor = vec4(vertColor.rgb * light(normalize(worldNormal), lightDirection) + partEmission.rgb, 1.0);
        }
        """;

    /// <summary>First vertex attribute location of an instance's values (after the mesh's own, which end at 7).</summary>
    public const int InstanceAttributes = 8;

    /// <summary>
    /// Many copies of one mesh in one draw, each instance with its own values in vertex attributes: its
    /// model matrix's three rows with the translation in their w, the columns of its normal matrix (the
    /// inverse transpose, exact under any shear), its base colour, and its emission (rgb) with its opacity
    /// (a). Lit materials only; the fragment shaders are the characters', which read the same values.
    /// </summary>
    public const string InstancedLitVertex = $$"""
        #version 330
        {{InstancedVertexBody}}
            worldNormal = normalize(worldNormal);
        }
        """;

    /// <summary><see cref="InstancedLitVertex"/> leaving the normal unnormalised, as <see cref="PlainLitVertex"/> does.</summary>
    public const string InstancedPlainVertex = $$"""
        #version 330
        {{InstancedVertexBody}}
        }
        """;

    private const string InstancedVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in vec4 instanceRow0;
        layout(location = 9) in vec4 instanceRow1;
        layout(location = 10) in vec4 instanceRow2;
        layout(location = 11) in vec3 instanceNormal0;
        layout(location = 12) in vec3 instanceNormal1;
        layout(location = 13) in vec3 instanceNormal2;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmission;
        uniform mat4 viewProjection;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 vertColor;
        flat out vec4 partEmission;
        void main()
        {
            mat4 model = mat4(vec4(instanceRow0.xyz, 0.0), vec4(instanceRow1.xyz, 0.0), vec4(instanceRow2.xyz, 0.0),
                vec4(instanceRow0.w, instanceRow1.w, instanceRow2.w, 1.0));
            vec4 world = model * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            worldNormal = mat3(instanceNormal0, instanceNormal1, instanceNormal2) * vertexNormal;
            // The lit shader's alpha is the material's alone, not the vertex colour's.
            vertColor = vec4(vertexColor.rgb * instanceColor.rgb, instanceColor.a);
            partEmission = instanceEmission;
            gl_Position = viewProjection * world;
        """;

    /// <summary>Vertex colour times texture, fogged; positions arrive in world space.</summary>
    public const string WorldQuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 worldPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            worldPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldQuadFragment = $$"""
        #version 330
        in vec3 worldPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        {{Fog}}

        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * fragColor;
            if (color.a < 0.004) discard;
            color.rgb = fogged(color.rgb);
            finalColor = color;
        }
        """;

    /// <summary>
    /// UI quads. The vertex normal carries two numbers as (a, b, 1) (the batch normalises normals, so
    /// they are divided back out): a = 0 samples the texture as it is; a = 1 reads a distance field,
    /// grown by b atlas pixels (outlines, bold), with one screen pixel of edge softness.
    /// </summary>
    public const string UIVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragParams;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragParams = abs(vertexNormal.z) > 1e-6 ? vertexNormal.xy / vertexNormal.z : vec2(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UIFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragParams;
        uniform sampler2D texture0;
        uniform float sdfSpread;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (fragParams.x < 0.5)
            {
                finalColor = texel * fragColor;
                return;
            }
            float distance = (texel.r - 0.5) * 2.0 * sdfSpread + fragParams.y;
            float width = max(fwidth(distance), 1e-3);
            float coverage = clamp(distance / width + 0.5, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage);
        }
        """;
}
