using System.Numerics;

namespace Engine;

/// <summary>
/// A shader by name with float and vector parameters. The window backend maps the name to a GLSL program;
/// headless keeps the parameters so tests can read them.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string shader) => Shader = shader;

    public string Shader { get; }
    /// <summary>Bumped on every parameter change so a backend can skip uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every parameter change of any material: the same number, no material changed.</summary>
    public static int Changes { get; private set; }

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old == value) return;
        _floats[name] = value;
        Version++;
        Changes++;
    }

    public float GetFloat(string name, float def = 0) => _floats.TryGetValue(name, out var v) ? v : def;

    public void SetVector(string name, Vector4 value)
    {
        if (_vectors.TryGetValue(name, out var old) && old == value) return;
        _vectors[name] = value;
        Version++;
        Changes++;
    }

    public Vector4 GetVector(string name, Vector4 def = default) => _vectors.TryGetValue(name, out var v) ? v : def;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public const string GreyShader = "UI/Grey";
    public const string LightShader = "UI/Light";
    public const string CircleHoleShader = "UI/CircleHole";
    public const string RectHoleShader = "UI/RectHole";
    /// <summary>A band of light sweeping over the image (the window backend's own shader).</summary>
    public const string FlowLightShader = "Custom/UIFlowLight";

    /// <summary>The shared grey look for disabled buttons and greyed blocks.</summary>
    public static readonly Material Grey = new(GreyShader);
}
