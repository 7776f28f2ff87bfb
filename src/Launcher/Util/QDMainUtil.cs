using System.Text;

namespace QDMain;

/// <summary>The launcher's stateless utilities, grouped by what they work on.</summary>
public static partial class QDMainUtil
{
    /// <summary>UTF-8 that writes no byte-order mark.</summary>
    public static readonly Encoding utf8 = new UTF8Encoding(false);
}
