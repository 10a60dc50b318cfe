/*
 * Records the order of engine callbacks as text, so a test can compare the whole sequence. Each
 * override passes its name to Add, which prefixes Label.
 */
using BeadBench.Engine;

namespace BeadBench.Engine.Tests;

/// <summary>Writes every callback it receives into a shared log, as "name:Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Give several recorders the same list to see their callbacks interleaved; otherwise each
    /// fills its own.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public string Label { get; set; } = "?";

    public Action<Recorder>? OnUpdate { get; set; }

    private void Add(string what) => Log.Add($"{Label}:{what}");

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update()
    {
        Add("Update");
        // Runs after the entry is written, so whatever the hook triggers is logged behind
        // "Update".
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");
}
