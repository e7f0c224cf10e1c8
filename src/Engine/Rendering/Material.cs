using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A shader with the values of its properties (uniforms by name). Graphics that hold one draw through it;
/// copies of a template get their own material, so setting a property on one object leaves the others alone.
/// Properties can be named or given by the id from <see cref="Shader.PropertyToID"/>.
/// </summary>
[Serializable]
public sealed class Material
{
    public Shader? Shader;
    public Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public Dictionary<string, Color> Colors = new(StringComparer.Ordinal);

    public Material() { }

    public Material(Shader? shader) { Shader = shader; }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Floats = new Dictionary<string, float>(source.Floats, StringComparer.Ordinal);
        Vectors = new Dictionary<string, Vector4>(source.Vectors, StringComparer.Ordinal);
        Colors = new Dictionary<string, Color>(source.Colors, StringComparer.Ordinal);
    }

    public void SetFloat(string name, float value) => Floats[name] = value;
    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);
    public void SetVector(string name, Vector4 value) => Vectors[name] = value;
    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);
    public void SetColor(string name, Color value) => Colors[name] = value;
    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);

    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));
    public Vector4 GetVector(string name) => Vectors.GetValueOrDefault(name);
    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));
    public Color GetColor(string name) => Colors.GetValueOrDefault(name);
    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));

    public bool HasProperty(string name) => Floats.ContainsKey(name) || Vectors.ContainsKey(name) || Colors.ContainsKey(name);

    /// <summary>The values as the device takes them.</summary>
    public ShaderParameters Parameters()
    {
        var p = new ShaderParameters();
        foreach (var (k, v) in Floats) p.Set(k, v);
        foreach (var (k, v) in Vectors) p.Set(k, v);
        foreach (var (k, v) in Colors) p.Set(k, v);
        return p;
    }

    public override string ToString() => $"Material ({Shader?.Name ?? "no shader"})";
}
