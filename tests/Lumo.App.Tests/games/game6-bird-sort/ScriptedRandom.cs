namespace Lumo.App.Tests.Games;

/// <summary>A seeded source whose next int and float draws can be scripted; unscripted draws fall back to the seed.</summary>
internal sealed class ScriptedRandom(int seed = 1) : Random(seed)
{
    public readonly Queue<int> Ints = new();
    public readonly Queue<double> Doubles = new();
    public int IntDraws { get; private set; }
    public int DoubleDraws { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        IntDraws++;
        return Ints.Count > 0 ? Ints.Dequeue() : base.Next(minValue, maxValue);
    }

    public override double NextDouble()
    {
        DoubleDraws++;
        return Doubles.Count > 0 ? Doubles.Dequeue() : base.NextDouble();
    }
}

/// <summary>Always the lowest value: the random deal can never finish a board with it.</summary>
internal sealed class LowestRandom : Random
{
    public override int Next(int minValue, int maxValue) => minValue;
    public override int Next(int maxValue) => 0;
    public override double NextDouble() => 0;
}
