using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>What a login panel's validator shares: the manager it checks and the line it writes to.</summary>
public abstract class LoginPanelValidator : Component
{
    public LoginManager? Login { get; set; }

    public UiLabel? Error { get; set; }

    protected void Show(string text)
    {
        if (Error != null)
        {
            Error.Text = text;
        }
    }
}
