namespace BeadBench.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Attribute locations are pinned: 0 position, 1 texture coordinate, 2 normal
/// (Raylib's defaults), 8-11 the instance's model matrix columns and 12 its colour. Colours and
/// textures are authored in sRGB; lighting happens in linear light and is encoded back at the end.
/// Everything that is the same for a whole draw (instance colours, light and ambient colours) is
/// made linear on the CPU: a software rasteriser pays for every power function per pixel.
/// </summary>
internal static class ShaderSources
{
    public const int InstanceModelLocation = 8;
    public const int InstanceColorLocation = 12;

    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;

        uniform mat4 viewProjection;
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragLightSpace;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // For rotation times scale, the inverse transpose is the matrix divided by each axis's
            // squared scale; much cheaper per vertex than a full inverse on software renderers.
            mat3 basis = mat3(instanceModel);
            vec3 scaleSq = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            fragNormal = basis * (vertexNormal / max(scaleSq, vec3(1e-8)));
            fragTexCoord = vertexTexCoord;
            fragColor = instanceColor;
            // Looking the shadow up a little off the surface removes acne on curved beads.
            fragLightSpace = lightViewProjection * vec4(world.xyz + normalize(fragNormal) * shadowNormalOffset, 1.0);
            gl_Position = viewProjection * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragLightSpace;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec2 shadowTexel;
        uniform float shadowStrength;
        uniform float shadowDistance;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform float glossiness;
        uniform float specularStrength;
        uniform int unlit;
        uniform int textured;

        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        // One depth comparison per texel, blended bilinearly between the four texels around the
        // point: a 3 x 3 texel tent (16 reads) whose edges move smoothly instead of in steps.
        float sampleShadow(vec3 n, vec3 l)
        {
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            float slope = 1.0 - max(dot(n, l), 0.0);
            float z = p.z - (0.0004 + 0.0022 * slope);
            vec2 texelPos = p.xy / shadowTexel - 0.5;
            vec2 f = fract(texelPos);
            vec2 origin = (floor(texelPos) - 0.5) * shadowTexel;
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 4; x++)
                {
                    float depth = texture(shadowMap, origin + vec2(x, y) * shadowTexel).r;
                    lit += (z > depth ? 0.0 : 1.0) * wx[x] * wy[y];
                }
            }

            // Fade out towards the shadow distance instead of cutting off.
            float fade = smoothstep(0.85 * shadowDistance, shadowDistance, length(cameraPosition - fragPosition));
            return mix(lit / 9.0, 1.0, fade);
        }

        void main()
        {
            // Instance colours arrive linear, and linear light multiplies: toLinear(t * c) = toLinear(t) * c.
            vec4 texel = textured != 0 ? texture(texture0, fragTexCoord) : vec4(1.0);
            vec3 albedo = (textured != 0 ? toLinear(texel.rgb) : vec3(1.0)) * fragColor.rgb;
            float alpha = texel.a * fragColor.a;
            vec3 color;
            if (unlit != 0)
            {
                color = albedo;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = normalize(-lightDirection);
                vec3 v = normalize(cameraPosition - fragPosition);
                float ndl = dot(n, l);
                // Wrapped diffuse keeps the terminator soft, as on a satin bead.
                float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
                // No reads where no shadow can fall: shadows off for this camera, or the
                // surface turned away from the light, which the wrapped diffuse leaves dark anyway.
                float shadow = 0.0;
                if (ndl > -0.25)
                {
                    shadow = shadowStrength > 0.0 ? mix(1.0, sampleShadow(n, l), shadowStrength) : 1.0;
                }
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), glossiness) * specularStrength * (glossiness + 8.0) / 25.0;
                float facing = 1.0 - max(dot(n, v), 0.0);
                facing *= facing;
                float rim = facing * facing * specularStrength;
                // Light and ambient colours are linear already.
                vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
                color = albedo * (ambient + lightColor * diffuse * shadow)
                      + lightColor * spec * shadow * max(ndl, 0.0)
                      + ambientSky * rim * 0.35;
            }

            // Gentle shoulder so highlights roll off instead of clipping.
            color = color / (1.0 + max(color - 0.8, vec3(0.0)));
            finalColor = vec4(pow(color, vec3(1.0 / 2.2)), alpha);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceModel;
        uniform mat4 lightViewProjection;
        void main()
        {
            gl_Position = lightViewProjection * instanceModel * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    public const string ParticleVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in vec4 particleCenterSize;
        layout(location = 9) in vec4 particleColor;
        uniform mat4 viewProjection;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        out vec2 fragCorner;
        out vec4 fragColor;
        void main()
        {
            vec3 world = particleCenterSize.xyz
                + (cameraRight * vertexPosition.x + cameraUp * vertexPosition.y) * particleCenterSize.w;
            fragCorner = vertexPosition.xy * 2.0;
            fragColor = particleColor;
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragCorner;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragCorner);
            float alpha = fragColor.a * (1.0 - smoothstep(0.55, 1.0, r));
            if (alpha <= 0.003) discard;
            finalColor = vec4(fragColor.rgb, alpha);
        }
        """;
}
