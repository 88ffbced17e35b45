namespace Zolvani.Game.Ui.Effects;

/// <summary>
/// A look the front end draws (named by <see cref="look"/>) with float properties the game animates,
/// such as the slot machine's glow strength "_EmissionStr". The front end reads the values each frame.
/// </summary>
public sealed class EffectMaterial(string look)
{
    private readonly Dictionary<string, float> floats = new();

    public string look { get; } = look;

    public void SetFloat(string property, float value) => floats[property] = value;

    /// <summary>The property's value, or 0 when it was never set.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasFloat(string property) => floats.ContainsKey(property);

    public override string ToString() => look;
}

/// <summary>A particle look with the pixel size of its picture, which sets the particles' aspect ratio.</summary>
public readonly record struct ParticleMaterial(string look, int width, int height)
{
    /// <summary>Height over width; 1 for a picture of unknown size.</summary>
    public float aspect => width > 0 && height > 0 ? height / (float)width : 1f;
}
