/*
 * Reads a built assembly's metadata tables and IL through System.Reflection.Metadata, without
 * loading it to run, and reduces them to names. Read visits each type definition, nested ones
 * included, and gives a UseReader the name set of the outermost type around it. UseReader walks
 * bases, members, attributes and method bodies, and sends handles through Entity and signatures
 * through SignatureNames, which both add to that same set. Names are built by the NameOf overloads
 * in one form, namespace plus Outer+Inner, so a definition and a reference can be compared.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Snowbell.Tests.Platform;

/// <summary>What a built assembly declares and what it uses, read from its metadata and its methods' IL:
/// each outermost type with the types it names, the assemblies it references and the native libraries it
/// calls into. What the compiler copies in as a value leaves no name behind: a constant (an enum's member
/// too) used in a body, and a type given to an attribute as its argument.</summary>
public sealed record CompiledAssembly(string Name, IReadOnlyList<CompiledType> Types, IReadOnlyList<string> References,
    IReadOnlyList<string> NativeLibraries)
{
    public static CompiledAssembly Read(string file)
    {
        // The PEReader owns the stream and closes it on return. Names and IL are fetched from it
        // on demand, so the result below is copied out with ToList while it is still open.
        using var pe = new PEReader(File.OpenRead(file));
        var reader = pe.GetMetadataReader();
        var uses = new Dictionary<TypeDefinitionHandle, HashSet<TypeName>>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var outermost = Outermost(reader, handle);
            // A closure or state machine nested in a type finds the set its outermost type already
            // has, or creates it if met first; either way the uses end up together.
            if (!uses.TryGetValue(outermost, out var into)) uses[outermost] = into = new HashSet<TypeName>();
            new UseReader(reader, pe, into).Type(reader.GetTypeDefinition(handle));
        }
        // Module references are reached by row number, and metadata rows count from 1, hence the
        // range's start; a table with no rows gives an empty list.
        return new CompiledAssembly(
            reader.GetString(reader.GetAssemblyDefinition().Name),
            uses.Select(u => new CompiledType(NameOf(reader, u.Key), u.Value)).ToList(),
            reader.AssemblyReferences.Select(r => reader.GetString(reader.GetAssemblyReference(r).Name)).ToList(),
            Enumerable.Range(1, reader.GetTableRowCount(TableIndex.ModuleRef))
                .Select(row => reader.GetString(reader.GetModuleReference(MetadataTokens.ModuleReferenceHandle(row)).Name)).ToList());
    }

    /// <summary>
    /// Climbs until a type has no declaring type: A+B+C gives A, and a type that isn't nested gives
    /// itself.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader reader, TypeDefinitionHandle handle)
    {
        for (var outer = reader.GetTypeDefinition(handle).GetDeclaringType(); !outer.IsNil; outer = reader.GetTypeDefinition(outer).GetDeclaringType())
            handle = outer;
        return handle;
    }

    /// <summary>
    /// Recursion takes the namespace from the outermost type and adds each nested name on the way
    /// back, as in Marks, then Marks+OfBase.
    /// </summary>
    private static TypeName NameOf(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var name = reader.GetString(type.Name);
        var outer = type.GetDeclaringType();
        if (outer.IsNil) return new TypeName(reader.GetString(type.Namespace), name);
        var outerName = NameOf(reader, outer);
        return outerName with { Name = outerName.Name + "+" + name };
    }

    /// <summary>
    /// A reference has no declaring type to ask; its resolution scope tells. A scope that is itself
    /// a type reference is the enclosing type, so SpecialFolder within System.Environment becomes
    /// Environment+SpecialFolder. Any other scope ends the climb.
    /// </summary>
    private static TypeName NameOf(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        var name = reader.GetString(type.Name);
        if (type.ResolutionScope.Kind != HandleKind.TypeReference) return new TypeName(reader.GetString(type.Namespace), name);
        var outerName = NameOf(reader, (TypeReferenceHandle)type.ResolutionScope);
        return outerName with { Name = outerName.Name + "+" + name };
    }

    /// <summary>Collects into a set every type that one type definition names.</summary>
    private sealed class UseReader(MetadataReader reader, PEReader pe, HashSet<TypeName> into)
    {
        private readonly SignatureNames _signatures = new(reader, into);

        /// <summary>
        /// Nested types are not followed from here, since Read's loop reaches each by its own
        /// definition. A nil base, as an interface has, is ignored by Entity.
        /// </summary>
        public void Type(TypeDefinition type)
        {
            Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Entity(reader.GetInterfaceImplementation(i).Interface);
            GenericParameters(type.GetGenericParameters());
            Attributes(type.GetCustomAttributes());
            foreach (var f in type.GetFields())
            {
                var field = reader.GetFieldDefinition(f);
                // The decoded value is dropped: what counts is that decoding calls the provider,
                // which adds names. The context is null because generic parameters are not
                // resolved to anything.
                field.DecodeSignature(_signatures, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = reader.GetPropertyDefinition(p);
                property.DecodeSignature(_signatures, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
            {
                var ev = reader.GetEventDefinition(e);
                Entity(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            // An explicit implementation names the type whose method it implements, which the
            // method's own signature need not show.
            foreach (var m in type.GetMethodImplementations()) Entity(reader.GetMethodImplementation(m).MethodDeclaration);
            foreach (var m in type.GetMethods()) Method(reader.GetMethodDefinition(m));
        }

        private void Method(MethodDefinition method)
        {
            method.DecodeSignature(_signatures, null);
            GenericParameters(method.GetGenericParameters());
            Attributes(method.GetCustomAttributes());
            // Parameter rows can include one for the return value, so its attributes are read here
            // too.
            foreach (var p in method.GetParameters()) Attributes(reader.GetParameter(p).GetCustomAttributes());
            // Abstract and extern methods have no IL, which the zero address marks; there is no
            // body to ask for.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            // A local that is only passed by address may have its type named here and nowhere in
            // the instructions.
            if (!body.LocalSignature.IsNil) reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_signatures, null);
            // The caught type stands in the body's exception table, not in the IL; finally, fault
            // and filter regions carry none.
            foreach (var region in body.ExceptionRegions)
                if (region.Kind == ExceptionRegionKind.Catch) Entity(region.CatchType);
            // BlobReader is a struct, so it goes by ref: a copy would advance alone and this loop
            // would never end.
            var il = body.GetILReader();
            while (il.RemainingBytes > 0) Instruction(ref il);
        }

        /// <summary>Reads one instruction, noting the metadata its operand names.</summary>
        private void Instruction(ref BlobReader il)
        {
            // Two-byte opcodes start with 0xFE. Joining both bytes gives the key Operands uses:
            // ceq, FE 01, is looked up as 0xFE01.
            int code = il.ReadByte();
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            switch (Operands[code])
            {
                // These operands are four-byte metadata tokens. A string literal's operand is a
                // token too, but names no entity, so it is skipped with the plain operands below.
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineSig:
                    Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                // A switch holds a count, then that many four-byte offsets: with 3 targets, 12
                // bytes are skipped after the count.
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                // The skip must be exact, or operand bytes would be read as the next opcode.
                case var operand:
                    il.Offset += OperandSize(operand);
                    break;
            }
        }

        /// <summary>
        /// Reduces any handle to type names. A member counts for the type that declares it, and its
        /// own signature is not decoded for a mere use; kinds without a case add nothing.
        /// </summary>
        private void Entity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: into.Add(NameOf(reader, (TypeDefinitionHandle)handle)); break;
                case HandleKind.TypeReference: into.Add(NameOf(reader, (TypeReferenceHandle)handle)); break;
                // A constructed type such as List<Version> has no single name; decoding it adds
                // both List and Version.
                case HandleKind.TypeSpecification: reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_signatures, null); break;
                case HandleKind.MethodDefinition: into.Add(NameOf(reader, reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType())); break;
                case HandleKind.FieldDefinition: into.Add(NameOf(reader, reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType())); break;
                case HandleKind.MemberReference: Entity(reader.GetMemberReference((MemberReferenceHandle)handle).Parent); break;
                // A generic method call names two things: for Array.Empty<Uri>, the inner method
                // leads to System.Array and the instantiation's signature to System.Uri.
                case HandleKind.MethodSpecification:
                    var instantiation = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(instantiation.Method);
                    instantiation.DecodeSignature(_signatures, null);
                    break;
                // The signature of an indirect call, the operand of calli.
                case HandleKind.StandaloneSignature: reader.GetStandaloneSignature((StandaloneSignatureHandle)handle).DecodeMethodSignature(_signatures, null); break;
            }
        }

        /// <summary>
        /// Serves types and methods alike; a constraint is stored with the parameter, not in any
        /// signature.
        /// </summary>
        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var p in parameters)
            {
                var parameter = reader.GetGenericParameter(p);
                Attributes(parameter.GetCustomAttributes());
                foreach (var c in parameter.GetConstraints()) Entity(reader.GetGenericParameterConstraint(c).Type);
            }
        }

        /// <summary>An attribute names its type, through its constructor; its arguments are values.</summary>
        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            // The constructor is a method definition or a member reference, and Entity turns
            // either into the attribute's type.
            foreach (var a in attributes) Entity(reader.GetCustomAttribute(a).Constructor);
        }
    }

    /// <summary>Each IL opcode's operand, from the runtime's own table of opcodes.</summary>
    private static readonly Dictionary<int, OperandType> Operands = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => (int)(ushort)o.Value, o => o.OperandType);

    /// <summary>
    /// Bytes an operand takes after its opcode. The default of four covers long branches, int
    /// constants, string tokens and also ShortInlineR, a four-byte float in spite of its name.
    /// InlineSwitch varies in length and is handled before this is called.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>Decodes signatures only for the types they name, adding each to the set; what a signature makes
    /// of them (an array, a pointer, a generic instance) is of no interest, so every result is null.</summary>
    private sealed class SignatureNames(MetadataReader reader, HashSet<TypeName> into) : ISignatureTypeProvider<object?, object?>
    {
        public object? GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            into.Add(NameOf(reader, handle));
            return null;
        }

        public object? GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind)
        {
            into.Add(NameOf(reader, handle));
            return null;
        }

        /// <summary>
        /// Decodes the specification with this same provider, so the types inside it are added as
        /// well.
        /// </summary>
        public object? GetTypeFromSpecification(MetadataReader r, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        /// <summary>
        /// Primitives come as codes, not handles, so an int in a signature adds no System.Int32 to
        /// the set.
        /// </summary>
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPinnedType(object? elementType) => null;
        /// <summary>
        /// The decoder has by now visited the generic type and each argument through the methods
        /// above, so nothing is left to add. The same holds for the other composed shapes.
        /// </summary>
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericTypeParameter(object? context, int index) => null;
        public object? GetGenericMethodParameter(object? context, int index) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
    }
}
