using Lumo.Host;

// Child processes for tests that must kill a process mid-work.
switch (args.FirstOrDefault())
{
    case "prefs-writer":
        {
            // Rewrites every key with the round number, forever; the parent kills it at some point.
            var store = new PreferenceStore(args[1]);
            for (var round = store.GetInt("round") + 1; ; round++)
            {
                for (var i = 0; i < 500; i++) store.SetString("key" + i, $"value-{round}-{new string('x', 40)}");
                store.SetInt("round", round);
                store.Flush();
                Console.WriteLine($"round {round}");
            }
        }
    default:
        Console.Error.WriteLine("usage: prefs-writer FILE");
        return 2;
}
