using Vexa.Engine;

Log.Info("Vexa client starting");
