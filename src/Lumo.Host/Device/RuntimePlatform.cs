/*
 * The platform a host reports, taken from its options once, at construction.
 */
using System.Security.Cryptography;
using System.Text;

namespace Lumo.Host;

public enum RuntimePlatform { Desktop, Android, IPhone }
