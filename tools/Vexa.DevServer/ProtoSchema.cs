/*
 * Turns the text of a .proto file into a FileDescriptorProto. Tokenize cuts the text into tokens
 * that remember their line, and Parse walks them from front to back through one shared index, with
 * small local helpers that consume tokens or throw. Fields of scalar type are finished on the
 * spot. Fields naming another type are set aside and resolved once all messages and enums are
 * known. Bad input ends in a FormatException that carries the file name, so a caller gets a
 * complete descriptor or none.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Vexa.DevServer;

/// <summary>
/// Reads the small proto3 subset the sample protocol uses (package, top-level messages and enums, scalar,
/// enum, message and repeated fields) into a descriptor, so the .proto text stays the one source.
/// </summary>
public static partial class ProtoSchema
{
    /// <summary>
    /// Keyed by the exact, case-sensitive proto keyword. A field type missing here is taken for a
    /// message or enum name, so a misspelt scalar such as "int23" only fails in the last pass, as
    /// an unknown type.
    /// </summary>
    private static readonly Dictionary<string, FieldType> Scalars = new(StringComparer.Ordinal)
    {
        ["double"] = FieldType.Double,
        ["float"] = FieldType.Float,
        ["int32"] = FieldType.Int32,
        ["int64"] = FieldType.Int64,
        ["uint32"] = FieldType.Uint32,
        ["uint64"] = FieldType.Uint64,
        ["sint32"] = FieldType.Sint32,
        ["sint64"] = FieldType.Sint64,
        ["fixed32"] = FieldType.Fixed32,
        ["fixed64"] = FieldType.Fixed64,
        ["sfixed32"] = FieldType.Sfixed32,
        ["sfixed64"] = FieldType.Sfixed64,
        ["bool"] = FieldType.Bool,
        ["string"] = FieldType.String,
        ["bytes"] = FieldType.Bytes,
    };

    /// <summary>
    /// The order of alternatives matters: a quoted string stays one token with its quotes, a dotted
    /// name such as "a.b.Role" stays whole, and the closing \S catches any other visible character.
    /// Without that last part a stray sign would be skipped silently instead of reaching Parse as
    /// an error.
    /// </summary>
    [GeneratedRegex(@"""[^""]*""|[A-Za-z_][A-Za-z0-9_.]*|-?\d+|[{};=]|\S")]
    private static partial Regex TokenPattern();

    /// <summary>Parses the text; a construct outside the subset is an error naming its line.</summary>
    public static FileDescriptorProto Parse(string fileName, string text)
    {
        var tokens = Tokenize(text);
        var file = new FileDescriptorProto { Name = fileName, Syntax = "proto3" };
        // Fields whose type is not scalar wait here, with the line of their declaration for the
        // error message.
        var pending = new List<(FieldDescriptorProto Field, string TypeName, int Line)>();
        var messages = new HashSet<string>(StringComparer.Ordinal);
        var enums = new HashSet<string>(StringComparer.Ordinal);
        // Index of the next unread token, shared by the loops below and the local functions; Take
        // is what moves it forward.
        var i = 0;

        (string Text, int Line) Take()
        {
            if (i >= tokens.Count)
            {
                throw new FormatException($"{fileName}: unexpected end of file");
            }

            return tokens[i++];
        }

        void Expect(string want)
        {
            var (got, line) = Take();
            if (got != want)
            {
                throw new FormatException($"{fileName}:{line}: expected '{want}', found '{got}'");
            }
        }

        // Accepts a decimal int with an optional minus sign; a value beyond the int range is an
        // error too. A hex number such as "0x10" splits into "0" and "x10", so it passes here and
        // fails at the Expect(";") that follows.
        int Number()
        {
            var (got, line) = Take();
            return int.TryParse(got, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new FormatException($"{fileName}:{line}: expected a number, found '{got}'");
        }

        // Each round consumes one whole top-level statement, so the next token must be one of the
        // four keywords. Anything else, such as "import", "service" or a lone ";", lands in the
        // default case and throws.
        while (i < tokens.Count)
        {
            var (word, line) = Take();
            switch (word)
            {
                case "syntax":
                    Expect("=");
                    var syntax = Take();
                    // The token still has its quotes, so they are part of the comparison.
                    if (syntax.Text != "\"proto3\"")
                    {
                        throw new FormatException($"{fileName}:{syntax.Line}: only proto3 is read");
                    }

                    Expect(";");
                    break;
                case "package":
                    file.Package = Take().Text;
                    Expect(";");
                    break;
                case "enum":
                    {
                        var e = new EnumDescriptorProto { Name = Take().Text };
                        Expect("{");
                        // The end-of-input test keeps the index in range. When the closing brace
                        // is missing the loop just ends, and the Expect after it reports the
                        // unexpected end of file.
                        while (i < tokens.Count && tokens[i].Text != "}")
                        {
                            var name = Take().Text;
                            Expect("=");
                            e.Value.Add(new EnumValueDescriptorProto { Name = name, Number = Number() });
                            Expect(";");
                        }

                        Expect("}");
                        enums.Add(e.Name);
                        file.EnumType.Add(e);
                        break;
                    }

                case "message":
                    {
                        var m = new DescriptorProto { Name = Take().Text };
                        Expect("{");
                        while (i < tokens.Count && tokens[i].Text != "}")
                        {
                            var (type, fieldLine) = Take();
                            // Descriptors give a singular field the Optional label, even though
                            // the keyword "optional" itself is refused below.
                            var label = FieldLabel.Optional;
                            if (type == "repeated")
                            {
                                label = FieldLabel.Repeated;
                                type = Take().Text;
                            }
                            else if (type is "optional" or "required" or "message" or "enum" or "oneof" or "map" or "reserved")
                            {
                                // Without this check these keywords would be read as type names,
                                // and the error would come later and point at something less
                                // helpful.
                                throw new FormatException($"{fileName}:{fieldLine}: '{type}' is not supported here");
                            }

                            var name = Take().Text;
                            Expect("=");
                            var field = new FieldDescriptorProto { Name = name, Number = Number(), Label = label, JsonName = JsonName(name) };
                            Expect(";");
                            if (Scalars.TryGetValue(type, out var scalar))
                            {
                                field.Type = scalar;
                            }
                            else
                            {
                                // The type may be declared further down, so Type and TypeName stay
                                // unset until the last loop. The same field object is also added
                                // to the message, so filling it in there completes the descriptor.
                                pending.Add((field, type, fieldLine));
                            }

                            m.Field.Add(field);
                        }

                        Expect("}");
                        messages.Add(m.Name);
                        file.MessageType.Add(m);
                        break;
                    }

                default:
                    throw new FormatException($"{fileName}:{line}: unexpected '{word}'");
            }
        }

        // Types may be used before they are declared, so references are resolved at the end.
        var prefix = file.Package.Length > 0 ? "." + file.Package + "." : ".";
        foreach (var (field, typeName, line) in pending)
        {
            // A reference may be bare or carry the file's package. With package "a.b", both "Role"
            // and "a.b.Role" become the local name "Role" and then the type name ".a.b.Role"; the
            // leading dot marks it as fully qualified.
            var local = typeName.StartsWith(file.Package + ".", StringComparison.Ordinal) ? typeName[(file.Package.Length + 1)..] : typeName;
            field.Type = messages.Contains(local) ? FieldType.Message
                : enums.Contains(local) ? FieldType.Enum
                : throw new FormatException($"{fileName}:{line}: unknown type '{typeName}'");
            field.TypeName = prefix + local;
        }

        return file;
    }

    private static List<(string Text, int Line)> Tokenize(string text)
    {
        var tokens = new List<(string, int)>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // The cut is made wherever "//" stands on the line, also between quotes. Lines are
            // matched one at a time, so a token cannot span two of them, and a trailing carriage
            // return is dropped as whitespace.
            var cut = raw.IndexOf("//", StringComparison.Ordinal);
            var line = cut >= 0 ? raw[..cut] : raw;
            foreach (Match m in TokenPattern().Matches(line))
            {
                tokens.Add((m.Value, lineNo));
            }
        }

        return tokens;
    }

    /// <summary>
    /// Drops underscores and raises the letter after them: "role_id" gives "roleId", and a leading
    /// underscore gives a capital first letter. Other letters keep their case.
    /// </summary>
    private static string JsonName(string name)
    {
        var sb = new StringBuilder(name.Length);
        var upper = false;
        foreach (var ch in name)
        {
            if (ch == '_')
            {
                upper = true;
                continue;
            }

            sb.Append(upper ? char.ToUpperInvariant(ch) : ch);
            upper = false;
        }

        return sb.ToString();
    }
}
