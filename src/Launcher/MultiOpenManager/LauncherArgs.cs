/*
 * Carries account, room and window settings as one line of key=value parts joined by semicolons.
 * Encode writes the fields and Decode reads them back by key, so a key must be spelled the same in
 * both. Decode changes only the fields whose keys appear.
 */
namespace QDMain;

/// <summary>Launch arguments for an additional desktop window, with their text form.</summary>
public sealed class LauncherArgs
{
    public string? account;
    public string? psw;
    public string? env;
    public int roomid;
    public int windowWidth;
    public int widowHeight;
    public int windowPosX;
    public int windowPosY;

    /// <summary>
    /// Null texts are written as empty, so they come back from Decode as empty strings, not null.
    /// </summary>
    public string Encode() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "account={0};psw={1};env={2};roomid={3};windowWidth={4};widowHeight={5};windowPosX={6};windowPosY={7}",
            account ?? "", psw ?? "", env ?? "", roomid, windowWidth, widowHeight, windowPosX, windowPosY);

    /// <summary>Fills the fields from a launch-argument text; a part without "=" fails after the earlier parts applied.</summary>
    public void Decode(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (var part in str.Split(';'))
        {
            var pieces = part.Split('=');
            // An empty text also ends here, since splitting it gives one empty part.
            if (pieces.Length < 2) throw new FormatException($"launch argument part '{part}' has no '='");
            var key = pieces[0];
            var value = pieces[1];
            switch (key)
            {
                case "account": account = value; break;
                case "psw": psw = value; break;
                case "env": env = value; break;
                case "roomid": roomid = ParseInt(value); break;
                case "windowWidth": windowWidth = ParseInt(value); break;
                case "widowHeight": widowHeight = ParseInt(value); break;
                case "windowPosX": windowPosX = ParseInt(value); break;
                case "windowPosY": windowPosY = ParseInt(value); break;
            }
        }
    }

    /// <summary>
    /// Accepts a leading sign, so -1920 survives for a window position; text such as 12.5 or a
    /// number beyond int gives 0, replacing the earlier value.
    /// </summary>
    private static int ParseInt(string value) =>
        int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
}
