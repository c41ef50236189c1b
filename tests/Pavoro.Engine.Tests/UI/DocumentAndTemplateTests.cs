using Pavoro.Engine.UI;

namespace Pavoro.Engine.Tests.UI;

public class DocumentAndTemplateTests
{
    [Fact]
    public void A_document_finds_its_buttons_by_name_and_a_tap_raises_their_click()
    {
        var ui = new UiFixture();
        var screen = ui.Box("startup", null, 0, 0, 1000, 2000);
        var document = screen.AddComponent<UIDocument>();
        var panel = ui.Box("panel", screen, 0, 0, 1000, 400);
        ui.Box("button-start", panel, 100, 100, 300, 100).AddComponent<Button>();
        var hidden = ui.Box("button-hidden", panel, 500, 100, 300, 100);
        hidden.AddComponent<Button>();
        hidden.SetActive(false);
        var started = 0;

        document.FindButton("button-start")!.onClick.AddListener(() => started++);
        ui.Tap(200, 150);

        Assert.Equal(1, started);
        Assert.NotNull(document.FindButton("button-hidden"));
        Assert.Null(document.FindButton("panel"));
        Assert.Null(document.FindButton("missing"));
        Assert.Same(screen.GetComponent<RectTransform>(), document.Root);
    }

    [Fact]
    public void An_instance_of_a_template_calls_its_own_component_from_its_button()
    {
        var ui = new UiFixture();
        var template = new Node("entry");
        var rt = template.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 100);
        template.AddComponent<Image>();
        var selected = new List<string>();
        var entry = template.AddComponent<Entry>();
        entry.Selected = selected.Add;
        var button = template.AddComponent<Button>();
        button.onClick.AddPersistentListener(entry.Select);
        button.onClick.AddListener(() => selected.Add("run-time listener"));

        ui.Scene.Instantiate(template, ui.Root.Transform).Name = "first";
        var second = ui.Scene.Instantiate(template, ui.Root.Transform);
        second.Name = "second";
        second.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 0);
        ui.Tap(350, 50);

        // Only the copied persistent listener runs, on the tapped copy; the template's run-time listener stays behind.
        Assert.Equal(["second"], selected);
        Assert.Equal(1, button.onClick.ListenerCount);
    }

    [Fact]
    public void A_button_copied_from_a_template_tints_its_own_image()
    {
        var ui = new UiFixture();
        var template = new Node("b");
        template.AddComponent<Image>();
        template.AddComponent<Button>().Interactable = false;

        var copy = ui.Scene.Instantiate(template, ui.Root.Transform);
        ui.Runner.Step();

        Assert.Equal(ColorBlock.Default.Disabled, copy.GetComponent<Image>()!.Tint);
        Assert.Equal(Color.White, template.GetComponent<Image>()!.Tint);
    }

    private sealed class Entry : Component
    {
        // A list would be copied into each instance; a delegate to an outside list is shared by them.
        public Action<string>? Selected { get; set; }

        public void Select() => Selected?.Invoke(Node.Name);
    }
}
