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
    case "first-frames":
        {
            // A fresh process: the renderer's code is compiled here for the first time, as a screen's first frames compile it.
            using var jit = new JitListener();
            FirstFrames.Draw();
            foreach (var method in jit.Unoptimised()) Console.WriteLine(method);
            return 0;
        }
    case "span-frames":
        {
            // A chat's first frames in a fresh process: its text and tinted bubbles compile the span code.
            using var jit = new JitListener();
            SpanFrames.Draw();
            foreach (var method in jit.Unoptimised()) Console.WriteLine(method);
            return 0;
        }
    default:
        Console.Error.WriteLine("usage: prefs-writer FILE | first-frames | span-frames");
        return 2;
}
