// Local servers for development and tests, on loopback only.
Console.WriteLine("Vexa.DevServer: no servers yet");
return 0;
