// Builds the packaged folder and the server folder from the content sources.
Console.WriteLine("Vexa.Pack: nothing to pack yet");
return 0;
