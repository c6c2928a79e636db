using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Stockadia.Game.Tests.Architecture;

/// <summary>One reference from a type to another: where it is (the member of <see cref="From"/>) and what it names.</summary>
/// <param name="From">the referring type, as <c>Folder.Type</c> (a nested or compiler-made type counts as its outermost type)</param>
/// <param name="Member">the member of <see cref="From"/> that holds it (a lambda or an async body counts as the method it is written in)</param>
/// <param name="To">the type referred to, as <c>Folder.Type</c></param>
internal readonly record struct LayerReference(string From, string Member, string To)
{
    public string FromFolder => From[..From.IndexOf('.', StringComparison.Ordinal)];

    public string ToFolder => To[..To.IndexOf('.', StringComparison.Ordinal)];

    public override string ToString() => $"{From} -> {To} (in {Member})";
}

/// <summary>
/// Walks the compiled types of an assembly and lists every reference from a type in one folder (the
/// namespace segment after a root, such as <c>Core</c> in <c>Stockadia.Game.Core</c>) to a type in another:
/// base types and interfaces, fields, properties, events, method signatures, attributes, and inside
/// method bodies the locals, the types, methods and fields the instructions name, and the caught types.
/// </summary>
internal static class LayerWalk
{
    public static List<LayerReference> References(string assemblyPath, string root)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        var found = new HashSet<LayerReference>();
        foreach (var type in module.GetTypes())
        {
            var from = FolderName(type, root);
            if (from == null) continue;
            var walker = new Walker(root, from, found);
            walker.Type(type);
        }
        return found.OrderBy(r => r.From, StringComparer.Ordinal).ThenBy(r => r.To, StringComparer.Ordinal)
            .ThenBy(r => r.Member, StringComparer.Ordinal).ToList();
    }

    /// <summary><c>Folder.Type</c> of a type's outermost declaring type, or null when it lies outside <paramref name="root"/>'s folders.</summary>
    internal static string? FolderName(TypeReference type, string root)
    {
        var outer = type;
        while (outer.DeclaringType != null) outer = outer.DeclaringType;
        var ns = outer.Namespace;
        if (!ns.StartsWith(root + ".", StringComparison.Ordinal)) return null;
        var folder = ns[(root.Length + 1)..];
        int dot = folder.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) folder = folder[..dot];
        return folder + "." + outer.Name;
    }

    private sealed class Walker(string root, string from, HashSet<LayerReference> found)
    {
        private string _member = "(type)";

        public void Type(TypeDefinition type)
        {
            _member = Member(type, "(declaration)");
            Ref(type.BaseType);
            foreach (var i in type.Interfaces) Ref(i.InterfaceType);
            Attributes(type);
            foreach (var g in type.GenericParameters) Generic(g);
            foreach (var f in type.Fields)
            {
                _member = Member(type, f.Name);
                Ref(f.FieldType);
                Attributes(f);
            }
            foreach (var p in type.Properties)
            {
                _member = Member(type, p.Name);
                Ref(p.PropertyType);
                Attributes(p);
            }
            foreach (var e in type.Events)
            {
                _member = Member(type, e.Name);
                Ref(e.EventType);
            }
            foreach (var m in type.Methods) Method(m);
        }

        private void Method(MethodDefinition m)
        {
            _member = m.Name.StartsWith('<') && Bracketed(m.Name) is { Length: > 0 } writtenIn ? writtenIn : Member(m.DeclaringType, m.Name);
            Attributes(m);
            foreach (var g in m.GenericParameters) Generic(g);
            Ref(m.ReturnType);
            foreach (var p in m.Parameters) Ref(p.ParameterType);
            if (!m.HasBody) return;
            foreach (var v in m.Body.Variables) Ref(v.VariableType);
            foreach (var h in m.Body.ExceptionHandlers) Ref(h.CatchType);
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference t: Ref(t); break;
                    case MethodReference mr: MethodRef(mr); break;
                    case FieldReference fr: Ref(fr.DeclaringType); Ref(fr.FieldType); break;
                    case CallSite cs:
                        Ref(cs.ReturnType);
                        foreach (var p in cs.Parameters) Ref(p.ParameterType);
                        break;
                }
            }
        }

        private void MethodRef(MethodReference mr)
        {
            Ref(mr.DeclaringType);
            Ref(mr.ReturnType);
            foreach (var p in mr.Parameters) Ref(p.ParameterType);
            if (mr is GenericInstanceMethod gim)
                foreach (var a in gim.GenericArguments) Ref(a);
        }

        private void Generic(GenericParameter g)
        {
            foreach (var c in g.Constraints) Ref(c.ConstraintType);
        }

        private void Attributes(ICustomAttributeProvider provider)
        {
            foreach (var a in provider.CustomAttributes)
            {
                Ref(a.AttributeType);
                foreach (var arg in a.ConstructorArguments)
                    if (arg.Value is TypeReference t) Ref(t);
            }
        }

        private void Ref(TypeReference? t)
        {
            switch (t)
            {
                case null or GenericParameter: return;
                case GenericInstanceType git:
                    Ref(git.ElementType);
                    foreach (var a in git.GenericArguments) Ref(a);
                    return;
                case TypeSpecification spec: Ref(spec.ElementType); return;
            }
            var to = FolderName(t, root);
            if (to != null && to != from) found.Add(new LayerReference(from, _member, to));
        }

        // The member a piece of code is written in: a lambda "<Name>b__3_0", a local function
        // "<Name>g__Local|3_0", an iterator or async body "<Name>d__3" name it between the angle
        // brackets; a closure's fields ("<>c__DisplayClass3_0") belong to no one member. A member of a
        // nested type of our own is named with the nested type's path.
        private static string Member(TypeDefinition type, string name)
        {
            var path = new List<string>();
            for (var t = type; t.DeclaringType != null; t = t.DeclaringType)
            {
                if (t.Name.StartsWith('<')) return Bracketed(t.Name) is { Length: > 0 } writtenIn ? writtenIn : "(closure)";
                path.Insert(0, t.Name);
            }
            path.Add(name);
            return string.Join('.', path);
        }

        private static string Bracketed(string name)
        {
            int end = name.IndexOf('>', StringComparison.Ordinal);
            return end > 1 ? name[1..end] : "";
        }
    }
}
