/*
 * Turns each type in a member reference's signature into text, so that ReferenceCheck can match it
 * against a running member by plain string comparison. The metadata decoder calls these methods
 * from the inside out, handing the names of the inner types to the method that wraps them. Each
 * spelling must equal the one NameOf produces; change one side alone and a member that exists is
 * refused as missing.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace HotAssembly;

/// <summary>
/// Writes the types of a metadata signature as names that <see cref="ReferenceCheck.NameOf"/> writes for
/// the running types: full names with '+' for nesting, "!n"/"!!n" for type and method parameters,
/// custom modifiers dropped (reflection's parameter types carry none).
/// </summary>
internal sealed class SignatureNames : ISignatureTypeProvider<string, object?>
{
    /// <summary>
    /// One instance serves every decode, as it holds no state and callers pass null as the generic
    /// context.
    /// </summary>
    internal static readonly SignatureNames Instance = new();

    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode switch
    {
        PrimitiveTypeCode.IntPtr => "IntPtr",
        PrimitiveTypeCode.UIntPtr => "UIntPtr",
        _ => typeCode.ToString(),
    };

    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
    {
        var type = reader.GetTypeDefinition(handle);
        string name = reader.GetString(type.Name);
        // Recursion puts the namespace on the outermost type only, giving N.Outer+Inner.
        if (type.GetDeclaringType() is { IsNil: false } outer) return GetTypeFromDefinition(reader, outer, rawTypeKind) + "+" + name;
        string ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => ReferenceCheck.FullName(reader, handle);

    public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public string GetSZArrayType(string elementType) => elementType + "[]";

    /// <summary>
    /// Rank 2 gives "[,]"; sizes and lower bounds in the shape are dropped.
    /// </summary>
    public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";

    public string GetByReferenceType(string elementType) => elementType + "&";

    public string GetPointerType(string elementType) => elementType + "*";

    public string GetPinnedType(string elementType) => elementType;

    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

    /// <summary>
    /// List&lt;int&gt; becomes System.Collections.Generic.List`1&lt;System.Int32&gt;, with no space
    /// after commas between arguments.
    /// </summary>
    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
        genericType + "<" + string.Join(",", typeArguments) + ">";

    public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

    public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

    /// <summary>
    /// The pointer's own signature takes no part in the comparison.
    /// </summary>
    public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
}
