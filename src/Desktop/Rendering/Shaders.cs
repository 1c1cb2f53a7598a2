namespace Desktop.Rendering;

/// <summary>Our GLSL (OpenGL 3.3 core): lit colour with emission, fog, dithered opacity, vertical gradients.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 heightRange;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 vertColor;
        out float heightFactor;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vertColor = vertexColor;
            float span = max(heightRange.y - heightRange.x, 0.0001);
            heightFactor = clamp((vertexPosition.y - heightRange.x) / span, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 vertColor;
        in float heightFactor;
        uniform vec4 baseColor;
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform int useGradient;
        uniform int unlit;
        uniform vec3 emission;
        uniform float opacity;
        uniform vec3 lightDirection;   // towards the light
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;         // start, end; end <= start turns fog off
        out vec4 finalColor;

        // 4x4 ordered dither: fades without sorting transparent geometry.
        float bayer(vec2 p)
        {
            int x = int(mod(p.x, 4.0));
            int y = int(mod(p.y, 4.0));
            int index = x + y * 4;
            int pattern[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
            return (float(pattern[index]) + 0.5) / 16.0;
        }

        void main()
        {
            float alpha = opacity * baseColor.a;
            if (alpha < 0.999 && alpha <= bayer(gl_FragCoord.xy)) discard;
            vec3 albedo = (useGradient == 1 ? mix(bottomColor.rgb, topColor.rgb, heightFactor) : baseColor.rgb) * vertColor.rgb;
            vec3 color;
            if (unlit == 1)
            {
                color = albedo;
            }
            else
            {
                vec3 n = normalize(worldNormal);
                float diffuse = max(dot(n, normalize(lightDirection)), 0.0);
                // Soft wrap keeps shadowed sides readable in the bright low-poly look.
                float wrapped = diffuse * 0.8 + 0.2 * (dot(n, vec3(0.0, 1.0, 0.0)) * 0.5 + 0.5);
                color = albedo * (ambientColor + lightColor * wrapped);
            }
            color += emission;
            if (fogRange.y > fogRange.x)
            {
                float distance = length(worldPosition - cameraPosition);
                float fog = clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, fog);
            }
            finalColor = vec4(color, 1.0);
        }
        """;
}
