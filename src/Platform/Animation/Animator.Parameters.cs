/*
 * Gives typed access to one float array, _values, which the transition conditions and blend points
 * read during Evaluate. Overloads taking a name hash it and pass the text along only for warnings;
 * both kinds then go through Write or Read, and Find turns the hash into an index. A missing or
 * wrongly typed parameter never throws here: writes are dropped and reads give 0 or false. Binding
 * a controller refills the array with its defaults.
 */
using Skyfling.Platform.Core;

namespace Skyfling.Platform.Animation;

/// <summary>The animator's parameters, by name or by a hash from <see cref="StringToHash"/>.</summary>
public sealed partial class Animator
{
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int hash) => SetTrigger(hash, null);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int hash) => ResetTrigger(hash, null);
    public void SetBool(string name, bool value) => Write(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int hash, bool value) => Write(hash, null, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Read(StringToHash(name), name, AnimatorParameterType.Bool) != 0f;
    public bool GetBool(int hash) => Read(hash, null, AnimatorParameterType.Bool) != 0f;
    public void SetFloat(string name, float value) => Write(StringToHash(name), name, AnimatorParameterType.Float, value);
    public void SetFloat(int hash, float value) => Write(hash, null, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Read(StringToHash(name), name, AnimatorParameterType.Float);
    public float GetFloat(int hash) => Read(hash, null, AnimatorParameterType.Float);
    /// <summary>
    /// The int is stored as a float, so whole numbers are exact only up to 16777216; 16777217 reads
    /// back as 16777216.
    /// </summary>
    public void SetInteger(string name, int value) => Write(StringToHash(name), name, AnimatorParameterType.Int, value);
    public void SetInteger(int hash, int value) => Write(hash, null, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Read(StringToHash(name), name, AnimatorParameterType.Int);
    public int GetInteger(int hash) => (int)Read(hash, null, AnimatorParameterType.Int);

    /// <summary>Whether a trigger is set and waiting for a transition to consume it.</summary>
    public bool IsTriggerSet(string name) => Read(StringToHash(name), name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>
    /// The 1 stays until a transition conditioned on this trigger is taken or ResetTrigger clears
    /// it, so setting it twice before then still fires once.
    /// </summary>
    private void SetTrigger(int hash, string? name) => Write(hash, name, AnimatorParameterType.Trigger, 1f);
    private void ResetTrigger(int hash, string? name) => Write(hash, name, AnimatorParameterType.Trigger, 0f);

    private void Write(int hash, string? name, AnimatorParameterType type, float value)
    {
        int index = Find(hash, name, type);
        if (index >= 0) _values[index] = value;
    }

    private float Read(int hash, string? name, AnimatorParameterType type)
    {
        int index = Find(hash, name, type);
        return index >= 0 ? _values[index] : 0f;
    }

    private int Find(int hash, string? name, AnimatorParameterType type)
    {
        // EnsureBound has to come first, because Bind fills the hash table and _types for the
        // current controller.
        if (!EnsureBound() || !_parameterByHash.TryGetValue(hash, out int index))
        {
            // The text is made only the first time: setting a missing parameter every frame must not allocate.
            if (_warned.Add(hash)) Log.Warning($"Animator on '{SceneObject.Name}' has no parameter {Describe(hash, name)}; ignored.");
            return -1;
        }
        // Types must match exactly, with no conversion: SetFloat on an Int parameter leaves it
        // unchanged, and GetFloat on it returns 0.
        if (_types[index] != type)
        {
            if (_warned.Add(hash)) Log.Warning($"Animator on '{SceneObject.Name}': parameter {Describe(hash, name)} is a {_types[index]}, not a {type}; ignored.");
            return -1;
        }
        return index;
    }

    private static string Describe(int hash, string? name) => name != null ? $"'{name}'" : $"with hash {hash}";
}
