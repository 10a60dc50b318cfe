using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// One customer look: the hair object and the materials of skin, shirt, trousers and shoes, with
/// sleeve and trouser lengths. Materials are shared assets; many customers wear the same ones.
/// </summary>
public sealed class CharacterDesign
{
    /// <summary>Name of the look, for logs and the look list.</summary>
    public string name = "Customer";

    /// <summary>Template of the hair, placed under the customer's hair anchor; none for a bald look.</summary>
    public GameObject? hairObject;

    /// <summary>Colours the first renderer of the hair object; the template's own material stays when null.</summary>
    public Material? hairMaterial;

    public Material skinMaterial = new(new Color(0.96f, 0.78f, 0.64f), MaterialKind.Lit, "Skin");

    public Material shirtMaterial = new(new Color(0.35f, 0.6f, 0.9f), MaterialKind.Lit, "Shirt");

    public bool isShortSleeves;

    public Material pantsMaterial = new(new Color(0.25f, 0.3f, 0.45f), MaterialKind.Lit, "Pants");

    public bool isShorts;

    public Material shoesMaterial = new(new Color(0.95f, 0.95f, 0.95f), MaterialKind.Lit, "Shoes");

    public override string ToString() => name;
}
