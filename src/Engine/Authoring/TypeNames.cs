/*
 * Builds a readable phrase for a type by recursion, peeling off nullable, array and generic
 * wrappers until a plain type gets its C# keyword or short name.
 */
namespace VideoLibrary.Engine.Authoring;

/// <summary>Type names as authors know them from the code ("int", "string", "List of Vector3").</summary>
internal static class TypeNames
{
    public static string Of(Type? type)
    {
        if (type is null) return "nothing";
        // Must precede the generic test, since int? is itself generic and would read "Nullable of
        // int".
        if (Nullable.GetUnderlyingType(type) is { } inner) return Of(inner) + "?";
        if (type.IsArray) return "array of " + Of(type.GetElementType());
        if (type.IsGenericType)
        {
            // Reflection appends the arity, so List`1 is cut to List; Dictionary<string, int>
            // becomes "Dictionary of string, int".
            var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
            return $"{name} of {string.Join(", ", type.GetGenericArguments().Select(Of))}";
        }

        // Structs and classes without a keyword fall through to their name without namespace.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Int16 => "short",
            TypeCode.Byte => "byte",
            TypeCode.UInt32 => "uint",
            TypeCode.UInt64 => "ulong",
            TypeCode.UInt16 => "ushort",
            TypeCode.SByte => "sbyte",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }
}
