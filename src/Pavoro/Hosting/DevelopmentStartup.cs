using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;

namespace Pavoro.Hosting;

/// <summary>A start screen for development: the main scene opens when its "button-start" is pressed.</summary>
public sealed class DevelopmentStartup : Component
{
    public const string StartButtonName = "button-start";

    public UIDocument? uIDocument;

    public Button? startButton;

    protected override void Start()
    {
        uIDocument = Node.GetComponent<UIDocument>();
        startButton = uIDocument?.FindButton(StartButtonName);
        if (startButton is null)
        {
            Log.LogWarning($"The start screen has no button named \"{StartButtonName}\"; it cannot open the main scene.", this);
        }
        else
        {
            startButton.onClick.AddListener(StartApp);
        }

        if (Scene!.Platform.Get<IScreenSleep>() is { } screen)
        {
            screen.SleepTimeout = IScreenSleep.NeverSleep;
        }
    }

    private void StartApp() => Scene?.Platform.Application.LoadScene(SceneRegistry.MainIndex);
}
