/*
 * The bold and italic combinations a face is picked for.
 */
namespace Lumo.Host;

/// <summary>
/// Cast to an index into Font's four-slot styleFaces, so values must stay 0 to 3.
/// </summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
