using System.Globalization;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Vexa.DevServer;

/// <summary>
/// The sample game protocol: game.proto and msgids.txt from content/sample/proto, built into this assembly.
/// The packer calls <see cref="BuildDescriptorSet"/> for the scripts' descriptor file.
/// </summary>
public static class SampleProtocol
{
    public const string ProtoFileName = "game.proto";
    public const ushort HeartbeatId = 10000;

    private static readonly Lazy<string> ProtoTextLazy = new(() => ReadResource(ProtoFileName));
    private static readonly Lazy<IReadOnlyDictionary<string, ushort>> IdsLazy = new(() => ParseIds(ReadResource("msgids.txt")));

    public static string ProtoText => ProtoTextLazy.Value;

    /// <summary>Message ids by message name.</summary>
    public static IReadOnlyDictionary<string, ushort> Ids => IdsLazy.Value;

    public static ushort IdOf(string messageName) =>
        Ids.TryGetValue(messageName, out var id) ? id : throw new KeyNotFoundException($"No message id for {messageName}");

    public static string? NameOf(ushort id) => Ids.FirstOrDefault(p => p.Value == id).Key;

    public static FileDescriptorProto Descriptor() => ProtoSchema.Parse(ProtoFileName, ProtoText);

    /// <summary>The serialized FileDescriptorSet of game.proto, the input the scripts' pb.load takes.</summary>
    public static byte[] BuildDescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(Descriptor());
        return set.ToByteArray();
    }

    /// <summary>Reads "id name" lines; '#' starts a comment line. Duplicate ids or names are errors.</summary>
    public static IReadOnlyDictionary<string, ushort> ParseIds(string text)
    {
        var ids = new Dictionary<string, ushort>(StringComparer.Ordinal);
        var seen = new HashSet<ushort>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !ushort.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                throw new FormatException($"msgids.txt:{lineNo}: expected 'id name'");
            }

            if (!seen.Add(id) || !ids.TryAdd(parts[1], id))
            {
                throw new FormatException($"msgids.txt:{lineNo}: duplicate id or name");
            }
        }

        return ids;
    }

    private static string ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"Resource {name} is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
