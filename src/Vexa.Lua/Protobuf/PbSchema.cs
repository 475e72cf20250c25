/*
 * Turns serialized FileDescriptorSets into lookup tables of message and enum types, keyed by full
 * name without a leading dot. Load runs two passes over a set: AddEnum and AddMessage register the
 * types of all its files first, then Resolve builds the fields of each new message and links them
 * to their types. That order lets a field refer to a type declared further down or in a later
 * file. Find serves lookups by name, and malformed sets, bad fields and unresolved names surface
 * as LuaBindingException.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vexa.Lua.Protobuf;

/// <summary>Message and enum types loaded from serialized FileDescriptorSets; shared by pb and protobuf_c of one state.</summary>
internal sealed class PbSchema
{
    private Dictionary<string, PbMessage> _messages = new(StringComparer.Ordinal);
    private Dictionary<string, PbEnum> _enums = new(StringComparer.Ordinal);

    /// <summary>The largest field number the wire format allows (2^29 - 1).</summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    public int MessageCount => _messages.Count;

    /// <summary>
    /// Adds every type of the set; a type loaded again replaces the older one. The set is built aside and
    /// taken only once all of it resolved, so a load that fails registers nothing.
    /// </summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var messages = _messages;
        var enums = _enums;
        // The copies are shallow, but a load replaces entries instead of changing the PbMessage
        // objects already there, so the old tables stay intact for the rollback. It also means
        // that a field resolved in an earlier load keeps pointing at the older type object after
        // that type is loaded again.
        _messages = new Dictionary<string, PbMessage>(messages, StringComparer.Ordinal);
        _enums = new Dictionary<string, PbEnum>(enums, StringComparer.Ordinal);
        try
        {
            LoadInto(descriptorSet);
        }
        catch
        {
            _messages = messages;
            _enums = enums;
            throw;
        }
    }

    private void LoadInto(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet.ToArray());
        }
        catch (Google.Protobuf.InvalidProtocolBufferException ex)
        {
            throw new LuaBindingException("pb.load: not a FileDescriptorSet: " + ex.Message);
        }

        // Keeps each new message with its descriptor and its own full name, which is what the
        // second pass needs to look up relative type names.
        var added = new List<(PbMessage Message, DescriptorProto Proto, string Scope)>();
        foreach (var file in set.File)
        {
            var package = file.HasPackage && file.Package.Length > 0 ? file.Package : string.Empty;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType)
            {
                AddEnum(e, package);
            }

            foreach (var m in file.MessageType)
            {
                AddMessage(m, package, proto3, added);
            }
        }

        // Must wait until every file of the set is registered; resolving inside the loop above
        // would reject forward references as unknown types.
        foreach (var (message, proto, scope) in added)
        {
            Resolve(message, proto, scope);
        }
    }

    public PbMessage Find(string name)
    {
        // Descriptors write full names with a leading dot and the tables store them without, so
        // ".game.Player" and "game.Player" find the same entry.
        var key = name.StartsWith('.') ? name[1..] : name;
        return _messages.TryGetValue(key, out var m) ? m : throw new LuaBindingException($"unknown message type '{name}'");
    }

    private void AddEnum(EnumDescriptorProto proto, string scope)
    {
        var full = Join(scope, proto.Name);
        var e = new PbEnum(full);
        foreach (var v in proto.Value)
        {
            e.Add(v.Name, v.Number);
        }

        _enums[full] = e;
    }

    private void AddMessage(DescriptorProto proto, string scope, bool proto3, List<(PbMessage, DescriptorProto, string)> added)
    {
        var full = Join(scope, proto.Name);
        var message = new PbMessage(full, proto3, proto.Options?.MapEntry == true);
        _messages[full] = message;
        // The message's own full name becomes the scope for its fields and nested types: a State
        // nested in game.Player is stored as "game.Player.State". Nested messages recurse with the
        // same proto3 flag and join the same list.
        added.Add((message, proto, full));
        foreach (var e in proto.EnumType)
        {
            AddEnum(e, full);
        }

        foreach (var nested in proto.NestedType)
        {
            AddMessage(nested, full, proto3, added);
        }
    }

    private void Resolve(PbMessage message, DescriptorProto proto, string scope)
    {
        var fields = new List<PbField>();
        var numbers = new Dictionary<int, string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fp in proto.Field)
        {
            if (fp.Number <= 0 || fp.Number > MaxFieldNumber)
            {
                throw new LuaBindingException($"pb.load: {message.FullName}.{fp.Name}: field number {fp.Number} is outside 1..{MaxFieldNumber}");
            }

            // TryAdd leaves the first name in place when the number is taken, which is how the
            // error can name both fields.
            if (!numbers.TryAdd(fp.Number, fp.Name))
            {
                throw new LuaBindingException($"pb.load: {message.FullName}: field number {fp.Number} is used by both '{numbers[fp.Number]}' and '{fp.Name}'");
            }

            if (!names.Add(fp.Name))
            {
                throw new LuaBindingException($"pb.load: {message.FullName}: field name '{fp.Name}' is declared twice");
            }

            // Without presence are just the proto3 fields that are neither optional, in a oneof,
            // nor of message or group type. A plain proto3 int32 has none, while the same field in
            // a proto2 file has it.
            var field = new PbField(fp.Name, fp.Number, fp.Type)
            {
                Repeated = fp.Label == FieldDescriptorProto.Types.Label.Repeated,
                InOneof = fp.HasOneofIndex,
                HasPresence = fp.Proto3Optional || fp.HasOneofIndex || !message.Proto3
                    || fp.Type is FieldType.Message or FieldType.Group,
            };
            if (fp.Type == FieldType.Message || fp.Type == FieldType.Group)
            {
                field.Message = ResolveName(fp.TypeName, scope, _messages)
                    ?? throw new LuaBindingException($"pb.load: {message.FullName}.{fp.Name}: unknown type {fp.TypeName}");
            }
            else if (fp.Type == FieldType.Enum)
            {
                field.Enum = ResolveName(fp.TypeName, scope, _enums)
                    ?? throw new LuaBindingException($"pb.load: {message.FullName}.{fp.Name}: unknown enum {fp.TypeName}");
            }

            // An explicit packed option wins; without one the syntax decides. A repeated proto3
            // int32 is packed by default, turns unpacked with packed=false, and in proto2 needs
            // packed=true.
            field.Packed = field.Repeated && field.IsPackable
                && (fp.Options is { HasPacked: true } opts ? opts.Packed : message.Proto3);
            field.Default = fp.HasDefaultValue ? ParseDefault(message.FullName, field, fp.DefaultValue) : null;
            fields.Add(field);
        }

        message.SetFields(fields);
    }

    /// <summary>
    /// Returns null when nothing matches and leaves the error to the caller. With scope "a.b.M" and
    /// type "N" it tries "a.b.M.N", "a.b.N", "a.N" and last "N"; the innermost match wins. A
    /// leading dot marks a full name and skips the search.
    /// </summary>
    private static T? ResolveName<T>(string typeName, string scope, Dictionary<string, T> table)
        where T : class
    {
        if (typeName.StartsWith('.'))
        {
            return table.GetValueOrDefault(typeName[1..]);
        }

        // Relative name: search outwards from the message's scope, as protoc does.
        var s = scope;
        while (true)
        {
            if (table.TryGetValue(Join(s, typeName), out var found))
            {
                return found;
            }

            if (s.Length == 0)
            {
                return null;
            }

            var dot = s.LastIndexOf('.');
            s = dot < 0 ? string.Empty : s[..dot];
        }
    }

    /// <summary>
    /// Converts the descriptor's default text to the value kept on the field. The 32-bit types are
    /// parsed at their own width, so 2147483648 fails for an int32, and are then widened to long;
    /// uint64 and fixed64 stay ulong. Unsigned types accept no sign. An enum default remains the
    /// value's name.
    /// </summary>
    private static object? ParseDefault(string message, PbField field, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        const NumberStyles integer = NumberStyles.AllowLeadingSign;
        // Cleared by whichever numeric parse fails, so the throw below can report the field and
        // the offending text.
        var ok = true;
        object? value = field.Type switch
        {
            FieldType.String or FieldType.Bytes => Encoding.UTF8.GetBytes(text),
            FieldType.Bool => text == "true",
            FieldType.Enum => text,
            FieldType.Float or FieldType.Double => text switch
            {
                "inf" => double.PositiveInfinity,
                "-inf" => double.NegativeInfinity,
                "nan" => double.NaN,
                _ => (ok = double.TryParse(text, NumberStyles.Float, inv, out var d)) ? d : null,
            },
            FieldType.Uint64 or FieldType.Fixed64 => (ok = ulong.TryParse(text, NumberStyles.None, inv, out var u)) ? u : null,
            FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 => (ok = int.TryParse(text, integer, inv, out var i)) ? (long)i : null,
            FieldType.Uint32 or FieldType.Fixed32 => (ok = uint.TryParse(text, NumberStyles.None, inv, out var ui)) ? (long)ui : null,
            _ => (ok = long.TryParse(text, integer, inv, out var l)) ? l : null,
        };
        return ok
            ? value
            : throw new LuaBindingException($"pb.load: {message}.{field.Name}: default '{text}' is not a {field.Type.ToString().ToLowerInvariant()} value");
    }

    private static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;
}
