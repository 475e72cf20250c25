using Vexa.Pack;

// Builds the packaged folder and the server folder from the content sources.
if (args.Length > 0 && args[0] == "patch")
{
    return Vexa.Pack.PatchSteps.PatchPacker.Run(args[1..]);
}

var options = PackOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Vexa.Pack --content DIR --out DIR [--signing-key FILE]");
    return 2;
}

return Packer.Run(options, Packer.DefaultSteps());
