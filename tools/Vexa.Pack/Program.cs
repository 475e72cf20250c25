// Builds the packaged folder and the server folder from the content sources.
if (args.Length > 0 && args[0] == "patch") return Vexa.Pack.PatchSteps.PatchPacker.Run(args[1..]);
Console.WriteLine("Vexa.Pack: nothing to pack yet");
return 0;
