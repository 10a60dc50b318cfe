/*
 * Holds the parameters and layers that code builds up, and turns the parameter names used in
 * transitions and states into list indices. Adding a parameter, layer, state, transition or
 * condition ends in Changed, which raises Version. Resolve compares Version with the last one it
 * handled, so it walks the layers again only after such a change. It writes its results into the
 * shared states and transitions, not into per-animator data, so controllers shared by many
 * animators are resolved once.
 */
namespace BeadBench.Engine;

/// <summary>
/// The shared description an <see cref="Animator"/> plays: parameters by exact name and layers of
/// states and transitions, built by code. Many animators can share one controller; each keeps its
/// own parameter values and current states.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameters = [];
    private readonly List<AnimatorControllerLayer> layers = [];
    /// <summary>
    /// Maps each name to its position in parameters. Entries are only appended, so an index stays
    /// valid once given. Ordinal comparison makes "Walk" and "walk" two parameters.
    /// </summary>
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts below Version's initial 0, so the first Resolve does its work even if nothing was
    /// added.
    /// </summary>
    private int resolvedVersion = -1;

    public AnimatorController(string name = "Animator Controller")
    {
        Name = name;
        layers.Add(new AnimatorControllerLayer(this, "Base Layer"));
    }

    public string Name { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    /// <summary>Layer 0, created with the controller.</summary>
    public AnimatorControllerLayer BaseLayer => layers[0];

    /// <summary>Bumped on every structural change so animators rebind.</summary>
    internal int Version { get; private set; }

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorControllerLayer(this, name);
        layers.Add(layer);
        Changed();
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        }

        var parameter = new AnimatorControllerParameter(name, type);
        // Count is read before the append, so it equals the new parameter's index: 0 for the
        // first, 1 for the second.
        parameterIndex.Add(name, parameters.Count);
        parameters.Add(parameter);
        Changed();
        return parameter;
    }

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);

    /// <summary>Index of a parameter by exact name, or -1.</summary>
    public int IndexOfParameter(string name) => name is not null && parameterIndex.TryGetValue(name, out int i) ? i : -1;

    internal void Changed() => Version++;

    /// <summary>Resolves the parameter names used by conditions and speed multipliers once per change.</summary>
    internal void Resolve()
    {
        if (resolvedVersion == Version)
        {
            return;
        }

        resolvedVersion = Version;
        foreach (var layer in layers)
        {
            foreach (var t in layer.AnyStateTransitions)
            {
                ResolveTransition(t);
            }

            foreach (var state in layer.States)
            {
                // Cleared first, so an index from an earlier pass cannot outlive a name that was
                // removed or no longer resolves.
                state.SpeedParameterIndex = -1;
                if (!string.IsNullOrEmpty(state.SpeedParameter))
                {
                    int i = IndexOfParameter(state.SpeedParameter);
                    // The i < 0 test must come first, as it keeps -1 from indexing the list.
                    if (i < 0 || parameters[i].Type != AnimatorControllerParameterType.Float)
                    {
                        EngineConsole.Warning($"Controller '{Name}': speed parameter '{state.SpeedParameter}' of state '{state.Name}' is not a float parameter; the state plays at its own speed.");
                    }
                    else
                    {
                        state.SpeedParameterIndex = i;
                    }
                }

                foreach (var t in state.Transitions)
                {
                    ResolveTransition(t);
                }
            }
        }
    }

    private void ResolveTransition(AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        // The array is reused while its length matches, and every slot is overwritten below. With
        // two conditions resolved and a third added, a new array of three replaces it.
        var indices = t.ParameterIndices.Length == conditions.Count ? t.ParameterIndices : new int[conditions.Count];
        for (int c = 0; c < conditions.Count; c++)
        {
            // Slot c belongs to condition c, so both lists must keep the same order. An unknown
            // name leaves -1 there.
            indices[c] = IndexOfParameter(conditions[c].Parameter);
            if (indices[c] < 0)
            {
                EngineConsole.Warning($"Controller '{Name}': a transition to '{t.Destination.Name}' tests the unknown parameter '{conditions[c].Parameter}'; it never fires.");
            }
        }

        t.ParameterIndices = indices;
    }
}
