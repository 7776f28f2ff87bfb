/*
 * Defines compile-time strings, whose values are copied into assemblies that use them.
 */
namespace QDMain;

public static class QDMainDefine
{
    public const string CoreModuleName = "QDCore";
    public const string ChannelInfo = "channelInfo";
}
