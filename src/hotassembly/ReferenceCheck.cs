using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace HotAssembly;

/// <summary>
/// Checks, from the image alone and before any of its code can run, that a game assembly can run on
/// the assemblies this process provides: each assembly it references is here in at least the
/// version it was built against, and each type and member it uses is in it. A game built against
/// another engine would otherwise fail far from the cause: its types missing from scene files, or a
/// MissingMethodException on every frame.
/// </summary>
internal static class ReferenceCheck
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Throws <see cref="HotAssemblyException"/> naming the first reference the process cannot meet.</summary>
    /// <param name="resolve">The assembly of that simple name that the game's references would bind to, or null.</param>
    internal static void Check(byte[] image, string location, Func<string, Assembly?> resolve)
    {
        using var pe = new PEReader(ImmutableArray.Create(image));
        var reader = pe.GetMetadataReader();
        string game = reader.GetString(reader.GetAssemblyDefinition().Name);
        HotAssemblyException Refuse(string problem) =>
            new($"asset \"{location}\": the game assembly {game} {problem}; rebuild the game against the launcher's assemblies");
        var provided = new Dictionary<AssemblyReferenceHandle, (AssemblyName Wanted, Assembly Found)>();
        foreach (var handle in reader.AssemblyReferences)
        {
            var wanted = reader.GetAssemblyReference(handle).GetAssemblyName();
            var found = resolve(wanted.Name!) ?? throw Refuse($"references {Label(wanted)}, which the launcher does not provide");
            // The runtime binds a reference to the same or a later version, never to an earlier one.
            if (wanted.Version is { } version && found.GetName().Version is { } have && version > have)
                throw Refuse($"was built against {Label(wanted)}, the launcher provides {Label(found.GetName())}");
            provided[handle] = (wanted, found);
        }
        var attributes = AttributeTypes(reader);
        var types = new Dictionary<TypeReferenceHandle, (Type Type, AssemblyName Wanted, Assembly Found)>();
        foreach (var handle in reader.TypeReferences)
        {
            if (OuterScope(reader, handle) is not { } scope) continue;
            var (wanted, found) = provided[scope];
            string name = FullName(reader, handle);
            var type = found.GetType(name, throwOnError: false, ignoreCase: false);
            // An attribute's type is only looked up when something reads the attributes, so its absence stops nothing.
            if (type is null && attributes.Contains(handle)) continue;
            types[handle] = (type ?? throw Refuse($"uses type {name} of {Label(wanted)}, which the launcher's {Label(found.GetName())} does not have"), wanted, found);
        }
        foreach (var handle in reader.MemberReferences)
        {
            var member = reader.GetMemberReference(handle);
            if (ParentType(reader, member.Parent) is not { } parent || !types.TryGetValue(parent, out var owner)) continue;
            if (Describe(reader, member, owner.Type) is { } missing)
                throw Refuse($"uses {missing} of {Label(owner.Wanted)}, which the launcher's {Label(owner.Found.GetName())} does not have");
        }
    }

    /// <summary>The referenced types whose constructors the image's custom attributes call.</summary>
    private static HashSet<TypeReferenceHandle> AttributeTypes(MetadataReader reader)
    {
        var types = new HashSet<TypeReferenceHandle>();
        foreach (var handle in reader.CustomAttributes)
        {
            var constructor = reader.GetCustomAttribute(handle).Constructor;
            if (constructor.Kind == HandleKind.MemberReference && reader.GetMemberReference((MemberReferenceHandle)constructor).Parent is { Kind: HandleKind.TypeReference } parent)
                types.Add((TypeReferenceHandle)parent);
        }
        return types;
    }

    /// <summary>The full name of a referenced type as reflection writes it: namespace, '+' between nested types.</summary>
    internal static string FullName(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        string name = reader.GetString(type.Name);
        if (type.ResolutionScope.Kind == HandleKind.TypeReference)
            return FullName(reader, (TypeReferenceHandle)type.ResolutionScope) + "+" + name;
        string ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The same form for a running type, so a signature read from metadata compares as text.</summary>
    internal static string NameOf(Type t)
    {
        if (t.IsGenericParameter) return (t.DeclaringMethod is null ? "!" : "!!") + t.GenericParameterPosition;
        if (t.IsByRef) return NameOf(t.GetElementType()!) + "&";
        if (t.IsPointer) return NameOf(t.GetElementType()!) + "*";
        if (t.IsSZArray) return NameOf(t.GetElementType()!) + "[]";
        if (t.IsArray) return NameOf(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsFunctionPointer) return "fnptr";
        if (t.IsGenericType) return t.GetGenericTypeDefinition().FullName + "<" + string.Join(",", t.GetGenericArguments().Select(NameOf)) + ">";
        return t.FullName ?? t.Name;
    }

    /// <summary>Null when the member is there; else how to name the missing one.</summary>
    private static string? Describe(MetadataReader reader, MemberReference member, Type type)
    {
        string name = reader.GetString(member.Name);
        if (member.GetKind() == MemberReferenceKind.Field)
        {
            string fieldType = member.DecodeFieldSignature(SignatureNames.Instance, null);
            return Hierarchy(type).Any(t => t.GetField(name, Declared) is { } f && NameOf(f.FieldType) == fieldType)
                ? null : $"field {fieldType} {type.FullName}.{name}";
        }
        var signature = member.DecodeMethodSignature(SignatureNames.Instance, null);
        // A variable argument list is matched by the runtime at the call; there is nothing fixed to compare.
        if (signature.Header.CallingConvention == SignatureCallingConvention.VarArgs) return null;
        bool found = Hierarchy(type).Any(t => Methods(t, name).Any(m => Matches(m, signature)));
        return found ? null : $"method {signature.ReturnType} {type.FullName}.{name}({string.Join(", ", signature.ParameterTypes)})";
    }

    private static IEnumerable<MethodBase> Methods(Type type, string name) =>
        name == ".ctor" ? type.GetConstructors(Declared) : type.GetMethods(Declared).Where(m => m.Name == name);

    private static bool Matches(MethodBase method, MethodSignature<string> signature)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != signature.ParameterTypes.Length) return false;
        if ((method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0) != signature.GenericParameterCount) return false;
        string returns = method is MethodInfo m ? NameOf(m.ReturnType) : "System.Void";
        if (returns != signature.ReturnType) return false;
        for (int i = 0; i < parameters.Length; i++)
            if (NameOf(parameters[i].ParameterType) != signature.ParameterTypes[i]) return false;
        return true;
    }

    /// <summary>The type, then its bases and interfaces: the runtime finds a member there too when a compiler names a derived type.</summary>
    private static IEnumerable<Type> Hierarchy(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        foreach (var i in type.GetInterfaces())
            yield return i.IsGenericType ? i.GetGenericTypeDefinition() : i;
    }

    /// <summary>The referenced assembly a type reference lives in; null for one in the game's own modules.</summary>
    private static AssemblyReferenceHandle? OuterScope(MetadataReader reader, TypeReferenceHandle handle)
    {
        var scope = reader.GetTypeReference(handle).ResolutionScope;
        while (scope.Kind == HandleKind.TypeReference) scope = reader.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
        return scope.Kind == HandleKind.AssemblyReference ? (AssemblyReferenceHandle)scope : null;
    }

    /// <summary>The referenced type a member belongs to: the type itself, or the generic type of an instantiation such as List&lt;int&gt;.</summary>
    private static TypeReferenceHandle? ParentType(MetadataReader reader, EntityHandle parent)
    {
        if (parent.Kind == HandleKind.TypeReference) return (TypeReferenceHandle)parent;
        if (parent.Kind != HandleKind.TypeSpecification) return null;
        var blob = reader.GetBlobReader(reader.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return null;
        blob.ReadSignatureTypeCode(); // class or value type
        var generic = blob.ReadTypeHandle();
        return generic.Kind == HandleKind.TypeReference ? (TypeReferenceHandle)generic : null;
    }

    private static string Label(AssemblyName name) => $"{name.Name} {name.Version}";
}
