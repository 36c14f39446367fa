namespace Lumo.Host;

/// <summary>Easing curves for tweens: progress 0..1 in, eased progress out.</summary>
public enum Ease { Linear, OutQuad, InOutQuad, OutCubic, OutBack }
