using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Tavrin.Engine.Input;

namespace Tavrin.Engine.Replays;

/// <summary>
/// Stores input samples compactly, field by field, whatever fields <see cref="InputSample"/> has: each frame writes
/// which fields changed since the frame before, then only their new values (a flag's flip needs no value; numbers
/// are written as differences). Fields are found once, in declaration order, and read and written through compiled
/// accessors, so a frame allocates nothing. A field of a kind it cannot store fails the type's first use loudly
/// rather than going unrecorded.
/// </summary>
public static class InputSampleCodec
{
    /// <summary>Real numbers of a sample (pointer, wheel, sticks) are kept to this many steps per unit.</summary>
    public const int FloatSteps = 64;

    // Beyond this a real number is held at the limit, so every kept value is exact in a float.
    private const float FloatLimit = (1 << 24) / (float)FloatSteps;

    private delegate T Get<T>(ref InputSample sample);

    private delegate void Set<T>(ref InputSample sample, T value);

    private static readonly Field[] fields = Discover();

    /// <summary>The most one stored sample can take: the mark of changed fields and every field's largest value.</summary>
    public static int MaxSampleBytes { get; } = ByteWriter.MaxVarintBytes + fields.Sum(f => f.MaxBytes);

    /// <summary>The sample's fields in the order they are stored.</summary>
    public static IReadOnlyList<string> FieldNames { get; } = Array.ConvertAll(fields, f => f.Name);

    /// <summary>
    /// Brings a sample to what a recording can hold exactly: real numbers to 1/<see cref="FloatSteps"/>, finite and
    /// bounded; a missing text becomes empty. The world plays every frame on a sample made so, recorded or not.
    /// </summary>
    public static void Normalize(ref InputSample sample)
    {
        foreach (var field in fields)
        {
            field.Normalize(ref sample);
        }
    }

    /// <summary>Writes <paramref name="current"/> as the change from <paramref name="previous"/>; both normalized.</summary>
    public static void Write(ByteWriter writer, ref InputSample previous, ref InputSample current)
    {
        ulong changed = 0;
        for (var i = 0; i < fields.Length; i++)
        {
            if (fields[i].Differs(ref previous, ref current))
            {
                changed |= 1UL << i;
            }
        }
        writer.Unsigned(changed);
        for (var i = 0; i < fields.Length; i++)
        {
            if ((changed & (1UL << i)) != 0)
            {
                fields[i].Write(writer, ref previous, ref current);
            }
        }
    }

    /// <summary>Reads one frame's sample into <paramref name="sample"/>, which holds the frame before's.</summary>
    public static void Read(ByteReader reader, ref InputSample sample)
    {
        var changed = reader.Unsigned();
        if (fields.Length < 64 && changed >> fields.Length != 0)
        {
            throw new ReplayFormatException("The replay's input names fields this build does not have.");
        }
        for (var i = 0; i < fields.Length; i++)
        {
            if ((changed & (1UL << i)) != 0)
            {
                fields[i].Read(reader, ref sample);
            }
        }
    }

    /// <summary>True when every field of the two samples is the same.</summary>
    public static bool Same(ref InputSample a, ref InputSample b)
    {
        foreach (var field in fields)
        {
            if (field.Differs(ref a, ref b))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A sample with nothing going on: no button, no key, empty text.</summary>
    public static InputSample Empty => new() { TypedText = "" };

    private static Field[] Discover()
    {
        var found = typeof(InputSample).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Array.Sort(found, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        if (found.Length > 64)
        {
            throw new NotSupportedException("A recorded input sample can have at most 64 fields.");
        }
        return Array.ConvertAll(found, Make);
    }

    private static Field Make(FieldInfo info)
    {
        var type = info.FieldType;
        if (type == typeof(bool))
        {
            return new FlagField(info.Name, Getter<bool>(info), Setter<bool>(info));
        }
        if (type == typeof(float))
        {
            return new RealField(info.Name, Getter<float>(info), Setter<float>(info));
        }
        if (type == typeof(Vector2))
        {
            return new PairField(info.Name, Getter<Vector2>(info), Setter<Vector2>(info));
        }
        if (type == typeof(string))
        {
            return new TextField(info.Name, Getter<string>(info), Setter<string>(info));
        }
        if (type.IsEnum || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong)
            || type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte))
        {
            return new BitsField(info.Name, Getter<ulong>(info), Setter<ulong>(info));
        }
        throw new NotSupportedException(
            $"The input sample's field '{info.Name}' is a {type.Name}, which recordings cannot hold; use flags, whole numbers, reals, 2D vectors or text.");
    }

    private static Get<T> Getter<T>(FieldInfo info)
    {
        var sample = Expression.Parameter(typeof(InputSample).MakeByRefType(), "sample");
        Expression body = Expression.Field(sample, info);
        if (info.FieldType != typeof(T))
        {
            // Whole numbers and flag sets travel as their bits; a signed field's sign extends and comes back.
            body = Expression.Convert(info.FieldType.IsEnum ? Expression.Convert(body, Enum.GetUnderlyingType(info.FieldType)) : body, typeof(T));
        }
        return Expression.Lambda<Get<T>>(body, sample).Compile();
    }

    private static Set<T> Setter<T>(FieldInfo info)
    {
        var sample = Expression.Parameter(typeof(InputSample).MakeByRefType(), "sample");
        var value = Expression.Parameter(typeof(T), "value");
        Expression converted = value;
        if (info.FieldType != typeof(T))
        {
            var underlying = info.FieldType.IsEnum ? Enum.GetUnderlyingType(info.FieldType) : info.FieldType;
            converted = Expression.Convert(value, underlying);
            if (info.FieldType.IsEnum)
            {
                converted = Expression.Convert(converted, info.FieldType);
            }
        }
        var body = Expression.Assign(Expression.Field(sample, info), converted);
        return Expression.Lambda<Set<T>>(body, sample, value).Compile();
    }

    private static float Keep(float value)
    {
        if (!float.IsFinite(value))
        {
            return 0f;
        }
        return MathF.Round(Math.Clamp(value, -FloatLimit, FloatLimit) * FloatSteps) / FloatSteps;
    }

    private static long Steps(float value) => (long)(value * FloatSteps);

    private static float FromSteps(long steps) => Keep(steps / (float)FloatSteps);

    private abstract class Field
    {
        protected Field(string name) => Name = name;

        public string Name { get; }

        /// <summary>The most the field's value takes in a frame.</summary>
        public abstract int MaxBytes { get; }

        public virtual void Normalize(ref InputSample sample)
        {
        }

        public abstract bool Differs(ref InputSample a, ref InputSample b);

        public abstract void Write(ByteWriter writer, ref InputSample previous, ref InputSample current);

        public abstract void Read(ByteReader reader, ref InputSample sample);
    }

    private sealed class FlagField(string name, Get<bool> get, Set<bool> set) : Field(name)
    {
        public override int MaxBytes => 0;

        public override bool Differs(ref InputSample a, ref InputSample b) => get(ref a) != get(ref b);

        // A flag that changed has flipped: the mark alone says so.
        public override void Write(ByteWriter writer, ref InputSample previous, ref InputSample current)
        {
        }

        public override void Read(ByteReader reader, ref InputSample sample) => set(ref sample, !get(ref sample));
    }

    private sealed class RealField(string name, Get<float> get, Set<float> set) : Field(name)
    {
        public override int MaxBytes => ByteWriter.MaxVarintBytes;

        public override void Normalize(ref InputSample sample) => set(ref sample, Keep(get(ref sample)));

        public override bool Differs(ref InputSample a, ref InputSample b) => get(ref a) != get(ref b);

        public override void Write(ByteWriter writer, ref InputSample previous, ref InputSample current) =>
            writer.Signed(Steps(get(ref current)) - Steps(get(ref previous)));

        public override void Read(ByteReader reader, ref InputSample sample) =>
            set(ref sample, FromSteps(Steps(get(ref sample)) + reader.Signed()));
    }

    private sealed class PairField(string name, Get<Vector2> get, Set<Vector2> set) : Field(name)
    {
        public override int MaxBytes => 2 * ByteWriter.MaxVarintBytes;

        public override void Normalize(ref InputSample sample)
        {
            var value = get(ref sample);
            set(ref sample, new Vector2(Keep(value.X), Keep(value.Y)));
        }

        public override bool Differs(ref InputSample a, ref InputSample b) => get(ref a) != get(ref b);

        public override void Write(ByteWriter writer, ref InputSample previous, ref InputSample current)
        {
            var from = get(ref previous);
            var to = get(ref current);
            writer.Signed(Steps(to.X) - Steps(from.X));
            writer.Signed(Steps(to.Y) - Steps(from.Y));
        }

        public override void Read(ByteReader reader, ref InputSample sample)
        {
            var from = get(ref sample);
            var x = FromSteps(Steps(from.X) + reader.Signed());
            var y = FromSteps(Steps(from.Y) + reader.Signed());
            set(ref sample, new Vector2(x, y));
        }
    }

    private sealed class TextField(string name, Get<string> get, Set<string> set) : Field(name)
    {
        /// <summary>
        /// The most text one frame can carry: 64 characters at four bytes each. A window's frame brings at most 16
        /// (its queue of typed characters holds no more); the rest leaves room for a scripted hand typing a name at once.
        /// </summary>
        private const int MaxTextBytes = 256;

        public override int MaxBytes => ByteWriter.MaxVarintBytes + MaxTextBytes;

        public override void Normalize(ref InputSample sample)
        {
            var text = get(ref sample);
            if (text is null)
            {
                set(ref sample, "");
            }
            else if (text.Length > MaxTextBytes / 4)
            {
                set(ref sample, text[..(MaxTextBytes / 4)]);
            }
        }

        public override bool Differs(ref InputSample a, ref InputSample b) => !string.Equals(get(ref a) ?? "", get(ref b) ?? "", StringComparison.Ordinal);

        public override void Write(ByteWriter writer, ref InputSample previous, ref InputSample current) => writer.Text(get(ref current) ?? "");

        public override void Read(ByteReader reader, ref InputSample sample)
        {
            var text = reader.Text(MaxTextBytes);
            set(ref sample, text.Length == 0 ? "" : text);
        }
    }

    private sealed class BitsField(string name, Get<ulong> get, Set<ulong> set) : Field(name)
    {
        public override int MaxBytes => ByteWriter.MaxVarintBytes;

        public override bool Differs(ref InputSample a, ref InputSample b) => get(ref a) != get(ref b);

        // Key and button sets change a bit or two at a time: the bits that flipped make a small number.
        public override void Write(ByteWriter writer, ref InputSample previous, ref InputSample current) =>
            writer.Unsigned(get(ref current) ^ get(ref previous));

        public override void Read(ByteReader reader, ref InputSample sample) => set(ref sample, get(ref sample) ^ reader.Unsigned());
    }
}
