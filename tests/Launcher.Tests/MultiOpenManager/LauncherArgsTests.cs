/*
 * Covers the text form of LauncherArgs, a list of key=value parts joined by semicolons. Encode
 * writes all eight fields in a fixed order, and Decode fills an existing object part by part. The
 * exact strings matter, including the key widowHeight, because the tests compare them literally.
 */
using QDMain;

namespace Launcher.Tests.MultiOpenManager;

public sealed class LauncherArgsTests
{
    /// <summary>
    /// Unset strings are written as empty values, so they come back as "" and not as null.
    /// </summary>
    [Fact]
    public void Encode_WithOnlyAccount_RoundTrips()
    {
        var text = new LauncherArgs { account = "bob" }.Encode();
        Assert.Equal("account=bob;psw=;env=;roomid=0;windowWidth=0;widowHeight=0;windowPosX=0;windowPosY=0", text);
        var back = new LauncherArgs();
        back.Decode(text);
        Assert.Equal(("bob", "", "", 0), (back.account, back.psw, back.env, back.roomid));
    }

    [Fact]
    public void EveryField_ReachesItsOwnMember_ThroughTheTextForm()
    {
        // The values all differ, so two swapped fields would show up; -30 also proves that the
        // sign survives.
        var args = new LauncherArgs { account = "bob", psw = "pw", env = "test", roomid = 11, windowWidth = 1280, widowHeight = 720, windowPosX = -30, windowPosY = 40 };
        var text = args.Encode();
        Assert.Equal("account=bob;psw=pw;env=test;roomid=11;windowWidth=1280;widowHeight=720;windowPosX=-30;windowPosY=40", text);

        var back = new LauncherArgs();
        back.Decode(text);
        Assert.Equal(("bob", "pw", "test", 11, 1280, 720, -30, 40),
            (back.account, back.psw, back.env, back.roomid, back.windowWidth, back.widowHeight, back.windowPosX, back.windowPosY));
    }

    [Fact]
    public void Decode_BadNumbersSecondEqualsAndUnknownKeys()
    {
        var args = new LauncherArgs();
        // "abc" is no number and leaves roomid at 0, "a=b" keeps only "a", and the unknown key is
        // passed over without stopping the parts after it.
        args.Decode("roomid=abc;env=a=b;other=1;windowPosY=-7");
        Assert.Equal((0, "a", -7), (args.roomid, args.env, args.windowPosY));
    }

    /// <summary>
    /// A trailing or doubled semicolon leaves an empty part, which has no equals sign and throws.
    /// Parts before it are already applied, so account is "a", while psw=p is never reached and psw
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData("account=a;")]
    [InlineData("account=a;;psw=p")]
    public void Decode_PartWithoutEquals_FailsAfterEarlierParts(string text)
    {
        var args = new LauncherArgs();
        Assert.Throws<FormatException>(() => args.Decode(text));
        Assert.Equal("a", args.account);
        Assert.Null(args.psw);
        Assert.Throws<ArgumentNullException>(() => args.Decode(null!));
    }
}
