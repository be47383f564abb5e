using System.Reflection;
using System.Reflection.Emit;

namespace Skyfling.Tests.Math;

/// <summary>
/// The engine and the game call none of the System.Numerics blends and products whose rounding
/// depends on the CPU (or that the runtime may start fusing), nor the system maths library's
/// trigonometry, outside code that only draws or makes sound: a component that blends with
/// <c>Vector3.Lerp</c> or turns with <c>MathF.Sin</c> would make recorded runs drift apart between
/// machines, and CI's replay without AVX2/FMA only sees the paths the recorded solutions reach.
/// </summary>
public class PortableArithmeticUseTests
{
    private static readonly HashSet<string> CpuDependent =
    [
        "Vector2.Lerp", "Vector3.Lerp", "Vector4.Lerp", "Quaternion.Lerp", "Quaternion.Slerp",
        "Quaternion.op_Multiply(Quaternion,Quaternion)", "Quaternion.Multiply(Quaternion,Quaternion)", "Quaternion.Concatenate",
        "Vector2.Transform", "Vector3.Transform", "Vector4.Transform", "Vector2.TransformNormal", "Vector3.TransformNormal",
        "Vector2.Reflect", "Vector3.Reflect", "Matrix4x4.op_Multiply(Matrix4x4,Matrix4x4)", "Matrix4x4.Multiply(Matrix4x4,Matrix4x4)",
        "Matrix4x4.Invert", "Matrix4x4.Lerp", "Vector2.MultiplyAddEstimate", "Vector3.MultiplyAddEstimate",
        "Vector2.FusedMultiplyAdd", "Vector3.FusedMultiplyAdd", "MathF.FusedMultiplyAdd", "Math.FusedMultiplyAdd",
        "Quaternion.CreateFromAxisAngle", "Quaternion.CreateFromYawPitchRoll",
        "MathF.Sin", "MathF.Cos", "MathF.SinCos", "MathF.Tan", "MathF.Asin", "MathF.Acos", "MathF.Atan", "MathF.Atan2",
        "MathF.Exp", "MathF.Log", "MathF.Pow", "MathF.Tanh", "Math.Sin", "Math.Cos", "Math.SinCos", "Math.Tan", "Math.Asin",
        "Math.Acos", "Math.Atan", "Math.Atan2", "Math.Exp", "Math.Log", "Math.Pow", "Math.Tanh",
    ];

    // Drawing and sound only: interpolated poses between steps, draw matrices, culling, synthesis;
    // and the editor's piece outlines, measured from the meshes a piece draws.
    private static bool OnlyDraws(MethodBase method) =>
        method.DeclaringType!.Namespace == "Skyfling.Platform.Rendering" && method.DeclaringType.Name != nameof(Camera)
        || method.DeclaringType.Namespace == "Skyfling.Platform.Audio"
        || method.DeclaringType.Name is "PieceCatalog" or "PieceKind"
        || method.DeclaringType == typeof(PhysicsBody) && method.Name == nameof(PhysicsBody.RenderPose)
        || method.DeclaringType == typeof(Transform) && method.Name == "get_" + nameof(Transform.LocalToWorld);

    [Fact]
    public void SimulationCode_UsesThePortableHelpers()
    {
        var found = new List<string>();
        foreach (Assembly assembly in new[] { typeof(Transform).Assembly, typeof(RunDriver).Assembly })
            foreach (Type type in assembly.GetTypes())
                foreach (MethodBase method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
                {
                    if (OnlyDraws(method)) continue;
                    foreach (MethodBase callee in Callees(method))
                    {
                        if (callee.DeclaringType is not { } owner || owner.Namespace is not ("System.Numerics" or "System")) continue;
                        string name = $"{owner.Name}.{callee.Name}";
                        string signature = $"{name}({string.Join(",", callee.GetParameters().Select(p => p.ParameterType.Name))})";
                        if (CpuDependent.Contains(name) || CpuDependent.Contains(signature))
                            found.Add($"{type.FullName}.{method.Name} calls {signature}");
                    }
                }
        Assert.True(found.Count == 0, "use PortableMath instead:\n" + string.Join("\n", found.Distinct()));
    }

    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The methods a method's body calls, read from its IL.</summary>
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        Type[]? typeArguments = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            if (op.OperandType == OperandType.InlineMethod)
                yield return method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArguments, methodArguments)!;
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
