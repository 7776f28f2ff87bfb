using Engine;
using Engine.UI;

/// <summary>An empty sample behaviour; a scene may fill the buttons, nothing reads them.</summary>
public class TestWebviewUI : Behaviour
{
    public Button? createBtn;
    public Button? removeBtn;
    public Button? loadurlBtn;
    public Button? loadhtmlstringBtn;
    public Button? loaddataBtn;
    public Button? evaluatejsBtn;
    public Button? setvisibilityBtn;
    public Button? setmarginsBtn;
    public Button? reloadBtn;
    public Button? stoploaddingBtn;
    public Button? goforwardBtn;
    public Button? gobackBtn;
    public Button? loadUrlLocalBtn;
}
