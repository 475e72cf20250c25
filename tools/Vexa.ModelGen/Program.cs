/*
 * Passes the two folders to ModelGenerator.Run and answers with an exit code: 0 for success, 1 for
 * a caught I/O, data or JSON error, 2 for a wrong argument count.
 */
using Vexa.ModelGen;

// Vexa.ModelGen CONTENT_MODELS_DIR OUT_DIR: writes one .glb per model description.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Vexa.ModelGen <content/sample/models> <out/pack/models>");
    return 2;
}

try
{
    var written = ModelGenerator.Run(args[0], args[1]);
    Console.WriteLine($"Vexa.ModelGen: {written.Count} models -> {args[1]}");
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("Vexa.ModelGen: " + ex.Message);
    return 1;
}
