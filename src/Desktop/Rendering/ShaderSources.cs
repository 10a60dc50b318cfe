/*
 * Supplies the GLSL text for lit instanced meshes, shadow depth, edge smoothing and particles. Lit
 * assembles its pair from a shared prefix of defines and two bodies; the others are complete
 * constants. The depth pass and the shadowed lit variant must be given the same
 * lightViewProjection, because the lit fragment stage compares its own light-space depth with what
 * the depth pass stored. EdgeFragment takes no varyings and reads the finished picture, so it
 * follows the scene and can pair with FullScreenVertex, whose vertex ids 0, 1 and 2 give clip
 * corners (-1,-1), (3,-1) and (-1,3) without a vertex buffer.
 */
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
    /// <summary>
    /// A mat4 attribute fills four consecutive locations, one per column, so column 2 is bound at 8
    /// + 2 = 10. The GLSL below repeats the number as a literal, so changing it here means changing
    /// the lit and depth vertex sources too.
    /// </summary>
    public const int InstanceModelLocation = 8;
    /// <summary>
    /// The first location free after the matrix: 8 + 4 = 12. The particle shader has its own layout
    /// and puts its colour at 9.
    /// </summary>
    public const int InstanceColorLocation = 12;

    /// <summary>
    /// The lit shader's source for one set of features. Each set is its own program rather than
    /// one program that branches on uniforms: a software rasteriser runs both sides of such a
    /// branch for every pixel, so an untextured, unshadowed surface would still pay for the
    /// texture read and the sixteen shadow reads.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(LitFeatures features)
    {
        // GLSL wants the version directive ahead of everything but comments and blank space, so it
        // opens the prefix, the defines follow, and the two bodies carry no version line of their
        // own.
        var defines = new System.Text.StringBuilder("#version 330\n");
        // Texturing is independent of the lighting choice below, so it combines with unlit, lit
        // and shadowed alike. Without it the fragment stage never reads texture0 and the albedo is
        // the instance colour alone.
        if ((features & LitFeatures.Textured) != 0)
        {
            defines.Append("#define TEXTURED\n");
        }

        // Unlit wins over Shadowed: Unlit | Shadowed gives the same source as Unlit. The order
        // matters because the unlit vertex path writes a constant up normal, which would push the
        // shadow lookup the wrong way, and the unlit colour never uses a shadow term. Three
        // lighting modes, each with or without a texture, make six distinct programs.
        if ((features & LitFeatures.Unlit) != 0)
        {
            defines.Append("#define UNLIT\n");
        }
        else if ((features & LitFeatures.Shadowed) != 0)
        {
            // Brings the shadow uniforms into use, and they must be set before drawing:
            // sampleShadow divides by shadowTexel, the size of one texel in texture coordinates,
            // such as 1/1024 for a map 1024 wide.
            defines.Append("#define SHADOWED\n");
        }

        // Both stages get the same prefix, so their conditional parts agree, for example on
        // whether fragLightSpace holds a real position or a filler value.
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    /// <summary>
    /// Writes each output in every variant, with constants where a feature is off, so the interface
    /// to the fragment stage never changes. The normal shortcut holds for rotation times scale but
    /// not for shear. With scale (2,1,1), the normal (1,1,0) is divided by (4,1,1) to (0.25,1,0),
    /// and the matrix turns that into (0.5,1,0), the direction the inverse transpose gives. The
    /// 1e-8 floor keeps an axis scaled to zero from dividing by zero. The normal is made unit
    /// length before the shadow offset, so shadowNormalOffset is a distance in world units.
    /// </summary>
    private const string LitVertexBody = """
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
            fragColor = instanceColor;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #else
            fragTexCoord = vec2(0.0);
        #endif
        #ifdef UNLIT
            fragNormal = vec3(0.0, 1.0, 0.0);
        #else
            // For rotation times scale, the inverse transpose is the matrix divided by each axis's
            // squared scale; much cheaper per vertex than a full inverse on software renderers.
            mat3 basis = mat3(instanceModel);
            vec3 scaleSq = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            fragNormal = basis * (vertexNormal / max(scaleSq, vec3(1e-8)));
        #endif
        #ifdef SHADOWED
            // Looking the shadow up a little off the surface removes acne on curved beads.
            fragLightSpace = lightViewProjection * vec4(world.xyz + normalize(fragNormal) * shadowNormalOffset, 1.0);
        #else
            fragLightSpace = vec4(0.0, 0.0, 0.0, 1.0);
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Points outside the shadow box count as lit. The depth bias grows from 0.0004 facing the
    /// light to 0.0026 edge on. Each weight vector sums to 3 (f.x = 0.25 gives 0.75, 1, 1, 0.25),
    /// hence the division by 9. Wrapped diffuse is 0.2 at ndl = 0 and reaches 0 at -0.25; specular
    /// is already zero there, so skipping the shadow reads below -0.25 changes nothing. Keep that
    /// threshold equal to the wrap constant. The shoulder leaves values up to 0.8 alone and maps
    /// 1.8 to 0.9, approaching 1 without reaching it, before the sRGB-like encoding.
    /// </summary>
    private const string LitFragmentBody = """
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
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 albedo = toLinear(texel.rgb) * fragColor.rgb;
            float alpha = texel.a * fragColor.a;
        #else
            vec3 albedo = fragColor.rgb;
            float alpha = fragColor.a;
        #endif
        #ifdef UNLIT
            vec3 color = albedo;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDirection);
            vec3 v = normalize(cameraPosition - fragPosition);
            float ndl = dot(n, l);
            // Wrapped diffuse keeps the terminator soft, as on a satin bead.
            float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
        #ifdef SHADOWED
            // No reads where no shadow can fall: the surface turned away from the light, which
            // the wrapped diffuse leaves dark anyway.
            float shadow = 1.0;
            if (ndl > -0.25)
            {
                shadow = mix(1.0, sampleShadow(n, l), shadowStrength);
            }
        #else
            const float shadow = 1.0;
        #endif
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), glossiness) * specularStrength * (glossiness + 8.0) / 25.0;
            float facing = 1.0 - max(dot(n, v), 0.0);
            facing *= facing;
            float rim = facing * facing * specularStrength;
            // Light and ambient colours are linear already.
            vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            vec3 color = albedo * (ambient + lightColor * diffuse * shadow)
                  + lightColor * spec * shadow * max(ndl, 0.0)
                  + ambientSky * rim * 0.35;
        #endif

            // Gentle shoulder so highlights roll off instead of clipping.
            color = color / (1.0 + max(color - 0.8, vec3(0.0)));
            finalColor = vec4(pow(color, vec3(1.0 / 2.2)), alpha);
        }
        """;

    /// <summary>
    /// Takes position at 0 and the matrix at 8, as the lit vertex stage does, so the same mesh and
    /// instance layout feeds both passes. Casters are drawn at their true place; the normal offset
    /// belongs only to the lookup in the lit pass. The version directive comes first in the string
    /// because a raw literal drops the line break after its opening quotes.
    /// </summary>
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

    /// <summary>
    /// The depth that matters is written by the rasteriser, not by this code; the white output only
    /// lands somewhere when the framebuffer has a colour attachment. No texture or alpha is read,
    /// so a see-through caster throws the shadow of its full shape.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>One triangle that covers the whole screen, made from the vertex index alone.</summary>
    public const string FullScreenVertex = """
        #version 330
        void main()
        {
            vec2 corner = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            gl_Position = vec4(corner * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Edge smoothing over the finished picture, for renderers that cannot afford multisampling.
    /// Where the brightness around a pixel changes sharply, the pass finds which way the edge
    /// runs, follows it both ways (four reads each way, a little further each time) until the
    /// contrast ends, and blends the pixel with its neighbour across the edge by how close it
    /// sits to the nearer end: the share of the pixel a multisampled edge would have covered.
    /// Small bright spots such as highlights stay sharp. There are no loops or early exits: a
    /// software rasteriser runs every branch for every pixel anyway, so the search is unrolled
    /// and flat pixels simply blend by nothing.
    /// </summary>
    public const string EdgeFragment = """
        #version 330
        uniform sampler2D scene;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        float lumaAt(ivec2 p, ivec2 last) { return luma(texelFetch(scene, clamp(p, ivec2(0), last), 0).rgb); }

        void main()
        {
            vec2 size = vec2(textureSize(scene, 0));
            vec2 texel = 1.0 / size;
            vec2 uv = gl_FragCoord.xy * texel;
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = ivec2(size) - 1;
            vec3 centre = texelFetch(scene, p, 0).rgb;
            float lC = luma(centre);
            float lN = lumaAt(p + ivec2(0, 1), last);
            float lS = lumaAt(p + ivec2(0, -1), last);
            float lE = lumaAt(p + ivec2(1, 0), last);
            float lW = lumaAt(p + ivec2(-1, 0), last);
            float lNW = lumaAt(p + ivec2(-1, 1), last);
            float lNE = lumaAt(p + ivec2(1, 1), last);
            float lSW = lumaAt(p + ivec2(-1, -1), last);
            float lSE = lumaAt(p + ivec2(1, -1), last);
            float lo = min(lC, min(min(lN, lS), min(lE, lW)));
            float hi = max(lC, max(max(lN, lS), max(lE, lW)));
            float range = hi - lo;

            // A horizontal edge changes brightness from row to row, a vertical one from column to column.
            float edgeH = abs(lNW + lSW - 2.0 * lW) + 2.0 * abs(lN + lS - 2.0 * lC) + abs(lNE + lSE - 2.0 * lE);
            float edgeV = abs(lNW + lNE - 2.0 * lN) + 2.0 * abs(lW + lE - 2.0 * lC) + abs(lSW + lSE - 2.0 * lS);
            bool horizontal = edgeH >= edgeV;

            // The edge lies on the steeper side of the pixel.
            float l1 = horizontal ? lS : lW;
            float l2 = horizontal ? lN : lE;
            float g1 = abs(l1 - lC);
            float g2 = abs(l2 - lC);
            bool firstSide = g1 >= g2;
            float across = (horizontal ? texel.y : texel.x) * (firstSide ? -1.0 : 1.0);
            float edgeLuma = 0.5 * ((firstSide ? l1 : l2) + lC);
            float contrast = 0.25 * max(g1, g2);
            vec2 along = horizontal ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);

            // Half a pixel across, each filtered read is the average of the pixel row and the one over the edge.
            vec2 uv1 = uv + (horizontal ? vec2(0.0, 0.5 * across) : vec2(0.5 * across, 0.0)) - along;
            vec2 uv2 = uv1 + 2.0 * along;
            float end1 = luma(texture(scene, uv1).rgb) - edgeLuma;
            float end2 = luma(texture(scene, uv2).rgb) - edgeLuma;
            bool done1 = abs(end1) >= contrast;
            bool done2 = abs(end2) >= contrast;
        #define EDGE_STEP(distance) \
            if (!done1) { uv1 -= along * distance; end1 = luma(texture(scene, uv1).rgb) - edgeLuma; done1 = abs(end1) >= contrast; } \
            if (!done2) { uv2 += along * distance; end2 = luma(texture(scene, uv2).rgb) - edgeLuma; done2 = abs(end2) >= contrast; }
            EDGE_STEP(1.5)
            EDGE_STEP(2.0)
            EDGE_STEP(4.0)
            // An edge still going on is taken to end a long way further.
            if (!done1) uv1 -= along * 8.0;
            if (!done2) uv2 += along * 8.0;

            float d1 = horizontal ? uv.x - uv1.x : uv.y - uv1.y;
            float d2 = horizontal ? uv2.x - uv.x : uv2.y - uv.y;
            bool nearer1 = d1 < d2;
            float blend = 0.5 - min(d1, d2) / (d1 + d2);

            // Only the end where the brightness turns the pixel's way makes it part of the edge.
            bool runsOurWay = ((nearer1 ? end1 : end2) < 0.0) != (lC < edgeLuma);
            blend = runsOurWay ? blend : 0.0;

            // A pixel unlike all its neighbours (a thin cord's step) is softened a little too.
            float average = (2.0 * (lN + lS + lE + lW) + lNW + lNE + lSW + lSE) / 12.0;
            float lone = clamp(abs(average - lC) / max(range, 1e-4), 0.0, 1.0);
            lone = (-2.0 * lone + 3.0) * lone * lone;
            blend = max(blend, lone * lone * 0.5);

            // Flat and faint-contrast pixels stay as they are.
            blend = range < max(0.0625, hi * 0.125) ? 0.0 : blend;
            vec2 blendUv = uv + (horizontal ? vec2(0.0, blend * across) : vec2(blend * across, 0.0));
            finalColor = vec4(texture(scene, blendUv).rgb, 1.0);
        }
        """;

    /// <summary>
    /// Builds a quad that faces the camera by stepping from the particle's centre along the
    /// camera's right and up axes, which must be unit length for the size in w to be in world
    /// units. The mesh is expected to span -0.5 to 0.5 in x and y; its z is ignored. A vertex at x
    /// = 0.5 with size 0.2 moves 0.1 to the right and gets fragCorner.x = 1, so the fragment stage
    /// sees the quad's edge at distance 1. Locations 8 and 9 are single vectors here, not matrix
    /// columns, so instance attributes must be set up separately from the mesh passes.
    /// </summary>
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

    /// <summary>
    /// Cuts a soft disc out of the quad. Opacity is full up to r = 0.55, half at 0.775 and zero
    /// from 1, so the quad's corners, at about 1.41, vanish. Discarding nearly clear pixels also
    /// keeps them from writing depth. The colour goes out without the encoding the lit shader
    /// applies, so particle colours must arrive ready for display, unlike the linear instance
    /// colours. It is not multiplied by alpha either, so the blend mode has to do that.
    /// </summary>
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
