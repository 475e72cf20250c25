using Vexa.Pack;

// Builds the packaged folder and the server folder from the content sources.
var options = PackOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Vexa.Pack --content DIR --out DIR");
    return 2;
}

return Packer.Run(options, Packer.DefaultSteps());
