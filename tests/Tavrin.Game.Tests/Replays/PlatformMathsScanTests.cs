using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Tavrin.Engine;

namespace Tavrin.Game.Tests.Replays;

/// <summary>
/// A replay recorded on one machine must play out the same on every other, so play may not call maths whose last bit
/// depends on the platform: the C runtime's sines, exponentials and the rest, the library's matrix inverse, its
/// rotation factories (which call those sines), and its vector and matrix products, which multiply and add in one
/// fused step on some processors and in two on others. This reads the compiled game and engine and lists every call
/// to one of them outside the few places that only make sound, draw the background grid or time network retries.
/// </summary>
public class PlatformMathsScanTests
{
    // Work that never feeds back into play: sound synthesis and mixing, the background grid (drawn, and skipped
    // altogether when nothing draws), and the back-off between network retries.
    private static readonly string[] AllowedNamespaces = ["Tavrin.Engine.Audio", "Tavrin.Engine.Grid", "Tavrin.Engine.Services.Remote"];

    private static readonly string[] AllowedGameTypes = ["Tavrin.Game.Audio.Synth", "Tavrin.Game.Audio.Oscillator", "Tavrin.Game.Audio.RunMusic",
        "Tavrin.Game.Audio.SampleBuffer", "Tavrin.Game.Audio.SoundBank", "Tavrin.Game.Audio.MixerControl"];

    private static readonly HashSet<string> Transcendental =
    [
        "Sin", "Cos", "Tan", "SinCos", "SinPi", "CosPi", "TanPi", "SinCosPi", "Asin", "Acos", "Atan", "Atan2", "AsinPi",
        "AcosPi", "AtanPi", "Atan2Pi", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh", "Exp", "Exp2", "Exp10", "ExpM1",
        "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1", "Pow", "Cbrt", "Hypot", "RootN",
        "IEEERemainder", "FusedMultiplyAdd", "MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate", "Lerp",
    ];

    private static readonly HashSet<string> ScalarAndVectorTypes =
    [
        "System.Math", "System.MathF", "System.Single", "System.Double", "System.Numerics.Vector", "System.Numerics.Vector2",
        "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Runtime.Intrinsics.Vector64",
        "System.Runtime.Intrinsics.Vector128", "System.Runtime.Intrinsics.Vector256", "System.Runtime.Intrinsics.Vector512",
    ];

    private static readonly Dictionary<string, HashSet<string>> ForbiddenMembers = new()
    {
        ["System.Numerics.Matrix4x4"] =
        [
            "Invert", "CreateRotationX", "CreateRotationY", "CreateRotationZ", "CreateFromAxisAngle", "CreateFromYawPitchRoll",
            "CreatePerspectiveFieldOfView", "CreatePerspectiveFieldOfViewLeftHanded", "Decompose", "Transform", "Lerp",
            "op_Multiply", "Multiply",
        ],
        ["System.Numerics.Matrix3x2"] = ["Invert", "CreateRotation", "CreateSkew", "Lerp", "op_Multiply", "Multiply"],
        ["System.Numerics.Quaternion"] =
        [
            "CreateFromAxisAngle", "CreateFromYawPitchRoll", "Slerp", "Lerp", "op_Multiply", "Multiply", "Concatenate",
            "op_Division", "Divide",
        ],
        ["System.Numerics.Vector2"] = ["Transform", "TransformNormal"],
        ["System.Numerics.Vector3"] = ["Transform", "TransformNormal"],
        ["System.Numerics.Vector4"] = ["Transform"],
        ["System.Numerics.Plane"] = ["Transform"],
    };

    private static bool IsForbidden(string type, string method) =>
        (ScalarAndVectorTypes.Contains(type) && Transcendental.Contains(method))
        || (ForbiddenMembers.TryGetValue(type, out var members) && members.Contains(method));

    [Fact]
    public void PlayCallsNoPlatformDependentMaths()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(TavrinGame).Assembly, typeof(World).Assembly })
        {
            found.AddRange(ForbiddenCalls(assembly.Location));
        }
        Assert.True(found.Count == 0, "Play calls platform-dependent maths:\n" + string.Join("\n", found));
    }

    private static IEnumerable<string> ForbiddenCalls(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            var outermost = OutermostName(md, type);
            if (AllowedNamespaces.Any(n => outermost == n || outermost.StartsWith(n + ".", StringComparison.Ordinal))
                || AllowedGameTypes.Contains(outermost))
            {
                continue;
            }
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0)
                {
                    continue;
                }
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
                foreach (var target in CallTargets(il))
                {
                    var (targetType, targetMethod) = Describe(md, target);
                    if (IsForbidden(targetType, targetMethod))
                    {
                        found.Add($"{FullName(md, type)}.{md.GetString(method.Name)} calls {targetType}.{targetMethod}");
                    }
                }
            }
        }
        return found.Distinct();
    }

    // The tokens of every call, constructor call and method pointer in a method body.
    private static List<EntityHandle> CallTargets(BlobReader il)
    {
        var targets = new List<EntityHandle>();
        while (il.RemainingBytes > 0)
        {
            int op = il.ReadByte();
            if (op == 0xFE)
            {
                op = 0xFE00 | il.ReadByte();
            }
            if (op is 0x28 or 0x6F or 0x73 or 0xFE06 or 0xFE07)
            {
                targets.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                continue;
            }
            if (op == 0x45)
            {
                // switch: a count, then that many jump offsets.
                il.Offset += 4 * il.ReadInt32();
                continue;
            }
            il.Offset += OperandSize(op);
        }
        return targets;
    }

    // The operand sizes of the IL instruction set (ECMA-335, partition III).
    private static int OperandSize(int op) => op switch
    {
        0x0E or 0x0F or 0x10 or 0x11 or 0x12 or 0x13 or 0x1F or (>= 0x2B and <= 0x37) or 0xDE or 0xFE12 or 0xFE19 => 1,
        0xFE09 or 0xFE0A or 0xFE0B or 0xFE0C or 0xFE0D or 0xFE0E => 2,
        0x20 or 0x22 or (>= 0x38 and <= 0x44) or 0x27 or 0x29 or 0x70 or 0x71 or 0x72 or 0x74 or 0x75 or 0x79 or 0x7B
            or 0x7C or 0x7D or 0x7E or 0x7F or 0x80 or 0x81 or 0x8C or 0x8D or 0x8F or 0xA3 or 0xA4 or 0xA5 or 0xC2
            or 0xC6 or 0xD0 or 0xDD or 0xFE15 or 0xFE16 or 0xFE1C => 4,
        0x21 or 0x23 => 8,
        _ => 0,
    };

    private static (string Type, string Method) Describe(MetadataReader md, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                return (FullName(md, md.GetTypeDefinition(method.GetDeclaringType())), md.GetString(method.Name));
            }
            case HandleKind.MemberReference:
            {
                var member = md.GetMemberReference((MemberReferenceHandle)handle);
                return (TypeName(md, member.Parent), md.GetString(member.Name));
            }
            case HandleKind.MethodSpecification:
                return Describe(md, md.GetMethodSpecification((MethodSpecificationHandle)handle).Method);
            default:
                return ("", "");
        }
    }

    private static string TypeName(MetadataReader md, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeReference:
            {
                var reference = md.GetTypeReference((TypeReferenceHandle)handle);
                return Join(md.GetString(reference.Namespace), md.GetString(reference.Name));
            }
            case HandleKind.TypeDefinition:
                return FullName(md, md.GetTypeDefinition((TypeDefinitionHandle)handle));
            case HandleKind.TypeSpecification:
            {
                // A generic instantiation such as Vector128<float>: its generic type names it.
                var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
                if (blob.ReadSignatureTypeCode() == SignatureTypeCode.GenericTypeInstance)
                {
                    blob.ReadSignatureTypeCode();
                    var name = TypeName(md, blob.ReadTypeHandle());
                    var tick = name.IndexOf('`');
                    return tick < 0 ? name : name[..tick];
                }
                return "";
            }
            default:
                return "";
        }
    }

    private static string FullName(MetadataReader md, TypeDefinition type)
    {
        var declaring = type.GetDeclaringType();
        return declaring.IsNil
            ? Join(md.GetString(type.Namespace), md.GetString(type.Name))
            : FullName(md, md.GetTypeDefinition(declaring)) + "+" + md.GetString(type.Name);
    }

    // The name of the type at the top of a nesting, which carries the namespace.
    private static string OutermostName(MetadataReader md, TypeDefinition type)
    {
        while (!type.GetDeclaringType().IsNil)
        {
            type = md.GetTypeDefinition(type.GetDeclaringType());
        }
        return Join(md.GetString(type.Namespace), md.GetString(type.Name));
    }

    private static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
}
