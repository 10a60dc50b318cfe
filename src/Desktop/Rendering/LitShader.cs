/*
 * Wraps one shader program for a lit draw and feeds it values at two rates, per pass and per draw.
 * The constructor picks the sources for a feature combination and looks the uniform locations up
 * once, so drawing needs no lookups by name. SceneRenderer calls Use, then SetPass when PassStamp
 * differs from the running pass, then SetSurface before the draw. That order matters because
 * uniform writes land on the program in use. Uniform values stay with their program, which is why
 * SetPass can be skipped when a pass returns to it.
 */
using System.Numerics;
using Raylib_cs;

namespace BeadBench.Desktop.Rendering;

/// <summary>
/// One program of the lit shader (see <see cref="ShaderSources.Lit"/>) with its uniform
/// locations. A pass sets its light, camera and shadow once on each program it uses; the
/// surface's own values are set per draw.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private readonly ShaderProgram program;
    private readonly int viewProjection;
    private readonly int lightViewProjection;
    private readonly int texture;
    private readonly int shadowMap;
    private readonly int shadowTexel;
    private readonly int shadowNormalOffset;
    private readonly int shadowStrength;
    private readonly int shadowDistance;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientSky;
    private readonly int ambientEquator;
    private readonly int ambientGround;
    private readonly int cameraPosition;
    private readonly int glossiness;
    private readonly int specular;

    /// <summary>
    /// The same names are looked up whatever the features are; SetPass and SetSurface test Features
    /// before they write the shadow and texture uniforms.
    /// </summary>
    public LitShader(LitFeatures features)
    {
        Features = features;
        var (vertex, fragment) = ShaderSources.Lit(features);
        program = new ShaderProgram("lit (" + features + ")", vertex, fragment);
        viewProjection = program.Location("viewProjection");
        lightViewProjection = program.Location("lightViewProjection");
        texture = program.Location("texture0");
        shadowMap = program.Location("shadowMap");
        shadowTexel = program.Location("shadowTexel");
        shadowNormalOffset = program.Location("shadowNormalOffset");
        shadowStrength = program.Location("shadowStrength");
        shadowDistance = program.Location("shadowDistance");
        lightDirection = program.Location("lightDirection");
        lightColor = program.Location("lightColor");
        ambientSky = program.Location("ambientSky");
        ambientEquator = program.Location("ambientEquator");
        ambientGround = program.Location("ambientGround");
        cameraPosition = program.Location("cameraPosition");
        glossiness = program.Location("glossiness");
        specular = program.Location("specularStrength");
    }

    public LitFeatures Features { get; }

    /// <summary>The pass whose values this program holds; a new pass sets them again.</summary>
    public int PassStamp { get; set; } = -1;

    public void Use() => program.Use();

    /// <summary>The pass's camera, light and shadow map; the program must be in use.</summary>
    public void SetPass(in DrawList.Pass pass, uint shadowTexture, Vector3 linearLightColor, Vector3 linearSky, Vector3 linearEquator, Vector3 linearGround)
    {
        GlMatrices.SetUniform(viewProjection, pass.ViewProjection);
        // In the row-vector layout the last row of the camera's world matrix holds its position.
        ShaderProgram.Set(cameraPosition, pass.CameraWorld.Translation);
        ShaderProgram.Set(lightDirection, pass.LightDirection);
        ShaderProgram.Set(lightColor, linearLightColor);
        ShaderProgram.Set(ambientSky, linearSky);
        ShaderProgram.Set(ambientEquator, linearEquator);
        ShaderProgram.Set(ambientGround, linearGround);
        if ((Features & LitFeatures.Shadowed) != 0)
        {
            GlMatrices.SetUniform(lightViewProjection, pass.Shadow.LightViewProjection);
            // Slot 1 keeps the shadow map apart from the surface texture, which SetSurface puts in
            // slot 0.
            ShaderProgram.SetTexture(shadowMap, 1, shadowTexture);
            // One texel as a fraction of the map, equal on both axes: a size of 2048 gives 1/2048,
            // about 0.00049.
            ShaderProgram.Set(shadowTexel, new Vector2(1f / pass.ShadowMapSize));
            // One and a half texels in world units, so a coarser map gets a larger offset: texels
            // of 0.02 give 0.03.
            ShaderProgram.Set(shadowNormalOffset, pass.Shadow.TexelWorldSize * 1.5f);
            ShaderProgram.Set(shadowStrength, pass.ShadowStrength);
            ShaderProgram.Set(shadowDistance, pass.ShadowDistance);
        }
    }

    /// <summary>The surface's texture and shine; the program must be in use.</summary>
    public void SetSurface(in Surface surface)
    {
        if ((Features & LitFeatures.Textured) != 0)
        {
            ShaderProgram.SetTexture(texture, 0, surface.TextureId);
        }

        // Out-of-range values are pulled in rather than refused: a glossiness of 0 becomes 1 and
        // 1000 becomes 512.
        ShaderProgram.Set(glossiness, Math.Clamp(surface.Glossiness, 1f, 512f));
        ShaderProgram.Set(specular, Math.Clamp(surface.Specular, 0f, 4f));
    }

    public void Dispose() => program.Dispose();
}
