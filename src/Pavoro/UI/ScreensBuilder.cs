using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Placement;

namespace Pavoro.UI;

/// <summary>
/// Builds the screens over the camera view for a phone screen of 540 × 1170 (and scales them to others): a canvas
/// root with the screen manager, the discover, selection and placement screens with their buttons named after their
/// fields, the colour wheel and the network indicator. The screens start hidden; the manager shows the discover
/// screen when it starts.
/// </summary>
public static class ScreensBuilder
{
    public const string RootName = "UI";
    public const string DiscoverScreenName = "DiscoverScreen";
    public const string SelectionScreenName = "SelectionScreen";
    public const string PlacementScreenName = "PlacementScreen";
    public const string ColorWheelName = "ColorWheel";
    public const string ModeSwitchButtonName = "modeSwitchButton";
    public const string NetworkStatusName = "NetworkStatus";

    public static readonly Vector2 ReferenceResolution = new(540f, 1170f);

    public const float IconSize = 88f;
    public const float WheelSize = 300f;
    public const float CaptionFontSize = 22f;

    /// <summary>Heights above the bottom edge of the discover screen's share and edit buttons, hidden and shown.</summary>
    public const float ShareRestY = 150f;
    public const float ShareRaisedY = 300f;
    public const float EditHiddenY = 80f;
    public const float EditShownY = ShareRestY;

    /// <summary>
    /// The segments' offset that puts the picker (straight above the centre) over the middle of the last segment.
    /// Turning the wheel to an object's colour lands one segment on, so only there does the wheel show that colour
    /// itself, and an object chosen for editing keeps its colour.
    /// </summary>
    public static readonly float WheelStartingAngle = 360f * ((ColorPaletteController.DefaultWheelsCount * (WheelSegments - 0.5f) / WheelSegments) - 0.25f);

    private const int WheelSegments = ColorPaletteController.DefaultNumberOfColors + ColorPaletteController.DefaultNumberOfShades;

    private static readonly Color Caption = new(1f, 1f, 1f, 0.96f);
    private static readonly Color ItemPlate = new(1f, 1f, 1f, 0.13f);

    /// <summary>
    /// The screens for <paramref name="arScript"/>, <paramref name="objectList"/> and <paramref name="cloudAnchorManager"/>
    /// (each may be missing), drawn with <paramref name="art"/> or the app's own icons.
    /// </summary>
    public static Screens Build(Scene scene, ManipulateObjects? arScript, PrefabCollection? objectList, CloudAnchorManager? cloudAnchorManager, ScreenArt? art = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        art ??= ScreenArt.App;
        foreach (var missing in art.Missing)
        {
            scene.Log.LogWarning("Screen icon missing, drawn plain: " + missing);
        }

        var root = scene.CreateNode(RootName);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>(c => c.ReferenceResolution = ReferenceResolution);
        var manager = root.AddComponent<UIManager>(m =>
        {
            m.arScript = arScript;
            m.objectList = objectList;
            m.cloudAnchorManager = cloudAnchorManager;
        });

        var scale = canvas.ScaleFactor;
        var discover = BuildDiscover(scene, root, art, scale);
        var selection = BuildSelection(scene, root, art);
        var (placement, switchMenu, wheel) = BuildPlacement(scene, root, art);
        var network = BuildNetworkStatus(scene, root, art);
        manager.discoverScreen = discover.Node;
        manager.selectionScreen = selection.Node;
        manager.placementScreen = placement.Node;
        return new Screens(root, canvas, manager, discover, selection, placement, switchMenu, wheel, network);
    }

    private static UIDiscoverScreen BuildDiscover(Scene scene, Node root, ScreenArt art, float scale)
    {
        var screen = Screen(scene, root, DiscoverScreenName);
        var bottom = new Vector2(0.5f, 0f);
        var bottomRight = new Vector2(1f, 0f);
        var add = IconButton(scene, screen, nameof(UIDiscoverScreen.addObjectButton), bottom, new Vector2(0f, ShareRestY), 136f, art.Add, "Add object", art, uiButton: false);
        var share = IconButton(scene, screen, nameof(UIDiscoverScreen.shareButton), bottomRight, new Vector2(-80f, ShareRestY), 96f, art.Share, "Share", art, uiButton: true);
        var edit = IconButton(scene, screen, nameof(UIDiscoverScreen.editButton), bottomRight, new Vector2(-80f, EditHiddenY), 96f, art.Edit, "Edit", art, uiButton: true);

        // Positions are world heights: pixels above the bottom of the screen.
        var shareButton = share.GetComponent<UIButton>()!;
        shareButton.startValue = ShareRestY * scale;
        shareButton.endValue = ShareRaisedY * scale;
        var editButton = edit.GetComponent<UIButton>()!;
        editButton.startValue = EditHiddenY * scale;
        editButton.endValue = EditShownY * scale;

        // Hidden until a placed object is aimed at: see-through, and disabled, which the slide inverts.
        edit.AddComponent<CanvasGroup>().Alpha = 0f;
        editButton.disabled = true;
        edit.GetComponent<Button>()!.Interactable = false;

        var component = screen.AddComponent<UIDiscoverScreen>(d =>
        {
            d.addObjectButton = add;
            d.editButton = edit;
            d.shareButton = share;
        });
        Bind(add, component.AddObjectButton);
        Bind(edit, component.EditButton);
        Bind(share, component.ShareButton);
        return component;
    }

    private static UISelectionScreen BuildSelection(Scene scene, Node root, ScreenArt art)
    {
        var screen = Screen(scene, root, SelectionScreenName);

        // The list needs a calm backdrop over the camera view; it also keeps touches from the AR scene.
        var backdrop = scene.CreateNode("backdrop", screen);
        backdrop.AddComponent<RectTransform>().StretchToParent();
        backdrop.AddComponent<Image>().Color = new Color(0.03f, 0.04f, 0.06f, 0.72f);

        var title = Rect(scene, screen, "title", new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(480f, 60f));
        var label = title.Node.AddComponent<Label>();
        label.Text = "Choose an object";
        label.FontSize = 38f;
        label.Alignment = TextAlignment.Center;
        label.RaycastTarget = false;

        var list = scene.CreateNode("list", screen);
        var listRect = list.AddComponent<RectTransform>();
        listRect.AnchorMin = Vector2.Zero;
        listRect.AnchorMax = Vector2.One;
        listRect.OffsetMin = new Vector2(28f, 40f);
        listRect.OffsetMax = new Vector2(-28f, -130f);

        // Invisible, but it catches drags on the gaps between the entries.
        list.AddComponent<Image>().Color = Color.Clear;
        var content = scene.CreateNode("content", list);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = Vector2.One;
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = Vector2.Zero;
        content.AddComponent<ListLayout>(l => l.Spacing = 14f);
        list.AddComponent<ScrollRect>(s => s.Content = contentRect);

        return screen.AddComponent<UISelectionScreen>(s =>
        {
            s.contentContainer = content;
            s.itemPrefab = ItemTemplate(art);
        });
    }

    /// <summary>One list entry: a plate with the template's icon on the left and its name beside it.</summary>
    private static Node ItemTemplate(ScreenArt art)
    {
        var node = new Node("item");
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(0f, 112f);
        var plate = node.AddComponent<Image>();
        plate.Color = ItemPlate;
        var button = node.AddComponent<Button>(b => b.TargetGraphic = plate);

        var iconNode = new Node("icon");
        iconNode.Transform.SetParent(node.Transform, worldPositionStays: false);
        var iconRect = iconNode.AddComponent<RectTransform>();
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0f, 0.5f);
        iconRect.AnchoredPosition = new Vector2(66f, 0f);
        iconRect.SizeDelta = new Vector2(88f);
        var icon = iconNode.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.Sprite = art.Add;

        var nameNode = new Node("name");
        nameNode.Transform.SetParent(node.Transform, worldPositionStays: false);
        var nameRect = nameNode.AddComponent<RectTransform>();
        nameRect.AnchorMin = Vector2.Zero;
        nameRect.AnchorMax = Vector2.One;
        nameRect.OffsetMin = new Vector2(134f, 0f);
        nameRect.OffsetMax = new Vector2(-20f, 0f);
        var name = nameNode.AddComponent<Label>();
        name.FontSize = 36f;
        name.Alignment = TextAlignment.Left;
        name.WordWrap = false;
        name.RaycastTarget = false;

        var item = node.AddComponent<UISelectionItem>(i =>
        {
            i.button = button;
            i.name = name;
            i.image = icon;
        });
        button.onClick.AddPersistentListener(item.SelectItem);
        return node;
    }

    private static (UIPlacementScreen Screen, UISwitchMenu Switch, ColorPaletteController Wheel) BuildPlacement(Scene scene, Node root, ScreenArt art)
    {
        var screen = Screen(scene, root, PlacementScreenName);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);

        var bar = scene.CreateNode("topBar", screen);
        var barRect = bar.AddComponent<RectTransform>();
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = Vector2.One;
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.SizeDelta = new Vector2(0f, 144f);
        var barImage = bar.AddComponent<Image>();
        barImage.Color = new Color(0f, 0f, 0f, 0.35f);
        barImage.RaycastTarget = false;

        var back = IconButton(scene, screen, nameof(UIPlacementScreen.backButton), new Vector2(0f, 1f), new Vector2(64f, -72f), IconSize, art.Back, null, art, uiButton: false);
        var nameRect = Rect(scene, screen, nameof(UIPlacementScreen.objectName), top, new Vector2(-6f, -72f), new Vector2(230f, 60f));
        var objectName = nameRect.Node.AddComponent<Label>();
        objectName.FontSize = 36f;
        objectName.Alignment = TextAlignment.Center;
        objectName.WordWrap = false;
        objectName.RaycastTarget = false;

        var (switchNode, switchMenu) = ModeSwitch(scene, screen, art);

        // Made awake under the shown root, then moved into the hidden screen: the controller reaches the wheel through its
        // instance, and an object chosen for editing before the wheel was ever shown must still be tinted by it.
        var wheelRect = Rect(scene, root, ColorWheelName, bottom, new Vector2(0f, 215f), new Vector2(WheelSize));
        var material = ColorPaletteController.CreateMaterial();
        wheelRect.Node.AddComponent<Image>().Material = material;
        var pickerRect = Rect(scene, wheelRect.Node, "picker", new Vector2(0.5f), new Vector2(0f, (WheelSize / 2f) + 6f), new Vector2(36f));
        var pickerImage = pickerRect.Node.AddComponent<Image>();
        pickerImage.Sprite = art.Picker;
        pickerImage.RaycastTarget = false;
        var wheel = wheelRect.Node.AddComponent<ColorPaletteController>(w =>
        {
            w.picker = pickerRect;
            w.colorWheelMat = material;
            w.startingAngle = WheelStartingAngle;
        });
        wheelRect.Transform.SetParent(screen.Transform, worldPositionStays: false);

        var centre = new Vector2(0f, 215f);
        var place = IconButton(scene, screen, nameof(UIPlacementScreen.placeButton), bottom, centre, 128f, art.Place, null, art, uiButton: false);
        var editSelect = IconButton(scene, screen, nameof(UIPlacementScreen.editSelectButton), bottom, centre, 128f, art.Select, "Select", art, uiButton: true);
        var editDone = IconButton(scene, screen, nameof(UIPlacementScreen.editDoneButton), bottom, centre, 128f, art.Done, null, art, uiButton: false);
        var undo = IconButton(scene, screen, nameof(UIPlacementScreen.undoButton), bottomLeft, new Vector2(62f, 300f), IconSize, art.Undo, "Undo", art, uiButton: true);
        var redo = IconButton(scene, screen, nameof(UIPlacementScreen.redoButton), bottomLeft, new Vector2(62f, 150f), IconSize, art.Redo, "Redo", art, uiButton: true);
        var move = IconButton(scene, screen, nameof(UIPlacementScreen.movementToggleButton), bottomRight, new Vector2(-62f, 300f), IconSize, art.MoveOn, "Move", art, uiButton: true);
        var delete = IconButton(scene, screen, nameof(UIPlacementScreen.deleteButton), bottomRight, new Vector2(-62f, 300f), IconSize, art.Delete, "Delete", art, uiButton: true);
        var upload = IconButton(scene, screen, nameof(UIPlacementScreen.uploadButton), bottomRight, new Vector2(-62f, 150f), IconSize, art.Save, "Save", art, uiButton: false);
        var moveButton = move.GetComponent<UIButton>()!;
        moveButton.iconActive = art.MoveOn;
        moveButton.iconDefault = art.MoveOff;

        var component = screen.AddComponent<UIPlacementScreen>(p =>
        {
            p.objectName = objectName;
            p.backButton = back;
            p.placeButton = place;
            p.undoButton = undo;
            p.redoButton = redo;
            p.uploadButton = upload;
            p.movementToggleButton = move;
            p.deleteButton = delete;
            p.editSelectButton = editSelect;
            p.editDoneButton = editDone;
            p.uiSwitchMenu = switchMenu;
            p.colorPalette = wheelRect.Node;
        });
        switchMenu.uiPlacementScreen = component;
        Bind(back, component.BackButton);
        Bind(place, component.PlaceButton);
        Bind(undo, component.UndoButton);
        Bind(redo, component.RedoButton);
        Bind(upload, component.SaveButton);
        Bind(delete, component.DeleteButton);
        Bind(move, component.MovementToggleButton);
        Bind(editSelect, component.EditTargetedObject);
        Bind(editDone, component.FinishEditingTargetedObject);
        Bind(switchNode, switchMenu.SwitchMode);
        return (component, switchMenu, wheel);
    }

    /// <summary>The add/edit switch: a plate with the add icon on the left and the edit icon on the right.</summary>
    private static (Node Node, UISwitchMenu Menu) ModeSwitch(Scene scene, Node screen, ScreenArt art)
    {
        var rect = Rect(scene, screen, ModeSwitchButtonName, Vector2.One, new Vector2(-100f, -72f), new Vector2(168f, 84f));
        var plate = rect.Node.AddComponent<Image>();
        plate.Sprite = art.Pill;
        var button = rect.Node.AddComponent<Button>(b =>
        {
            b.TargetGraphic = plate;
            b.Colors = PressOnly;
        });
        var addIcon = Icon(scene, rect.Node, "addIcon", new Vector2(-40f, 0f), 64f);
        var editIcon = Icon(scene, rect.Node, "editIcon", new Vector2(40f, 0f), 64f);
        var menu = rect.Node.AddComponent<UISwitchMenu>(m =>
        {
            m.button = button;
            m.addDefault = art.ModeAdd;
            m.addColored = art.ModeAddOn;
            m.editDefault = art.ModeEdit;
            m.editColored = art.ModeEditOn;
            m.addIcon = addIcon;
            m.editIcon = editIcon;
        });
        return (rect.Node, menu);
    }

    /// <summary>The network indicator at the top of every screen, over the screens.</summary>
    private static UiNetworkStatus BuildNetworkStatus(Scene scene, Node root, ScreenArt art)
    {
        var holder = Rect(scene, root, NetworkStatusName, new Vector2(0.5f, 1f), new Vector2(0f, -178f), new Vector2(52f));
        var indicator = Rect(scene, holder.Node, "indicator", new Vector2(0.5f), Vector2.Zero, new Vector2(52f));
        Image Picture(string name, Sprite sprite)
        {
            var image = Icon(scene, indicator.Node, name, Vector2.Zero, 52f);
            image.Sprite = sprite;
            image.Enabled = false;
            return image;
        }

        var progress = Picture("progressIndicator", art.NetworkProgress);
        var done = Picture("doneIndicator", art.NetworkDone);
        var error = Picture("errorIndicator", art.NetworkError);
        return holder.Node.AddComponent<UiNetworkStatus>(n =>
        {
            n.indicator = indicator.Node;
            n.progressIndicator = progress;
            n.doneIndicator = done;
            n.errorIndicator = error;
        });
    }

    /// <summary>A screen node spanning the canvas, hidden until the manager shows it.</summary>
    private static Node Screen(Scene scene, Node root, string name)
    {
        var node = scene.CreateNode(name, root);
        node.SetActive(false);
        node.AddComponent<RectTransform>().StretchToParent();
        return node;
    }

    private static RectTransform Rect(Scene scene, Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = scene.CreateNode(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    private static Image Icon(Scene scene, Node parent, string name, Vector2 position, float size)
    {
        var image = Rect(scene, parent, name, new Vector2(0.5f), position, new Vector2(size)).Node.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A round icon that takes taps, with an optional caption on a plate under it. Its icon is its own graphic, which
    /// is only darkened while pressed: the disabled look is the <see cref="UIButton"/>'s.
    /// </summary>
    private static Node IconButton(Scene scene, Node parent, string name, Vector2 anchor, Vector2 position, float size, Sprite sprite, string? caption, ScreenArt art, bool uiButton)
    {
        var rect = Rect(scene, parent, name, anchor, position, new Vector2(size));
        var node = rect.Node;
        var icon = node.AddComponent<Image>();
        icon.Sprite = sprite;
        node.AddComponent<Button>(b =>
        {
            b.TargetGraphic = icon;
            b.Colors = PressOnly;
        });
        if (uiButton)
        {
            node.AddComponent<UIButton>(u =>
            {
                u.icon = icon;
                u.iconDefault = sprite;
                u.iconActive = sprite;
            });
        }

        if (caption is not null)
        {
            // Wide enough for the caption's glyphs, which average about half the font size.
            var width = MathF.Max(96f, 24f + (caption.Length * CaptionFontSize * 0.56f));
            var plate = Rect(scene, node, "caption", new Vector2(0.5f, 0f), new Vector2(0f, -22f), new Vector2(width, 32f));
            var plateImage = plate.Node.AddComponent<Image>();
            plateImage.Sprite = art.Pill;
            plateImage.RaycastTarget = false;
            var text = Rect(scene, plate.Node, "text", new Vector2(0.5f), Vector2.Zero, new Vector2(width, 32f)).Node.AddComponent<Label>();
            text.Text = caption;
            text.FontSize = CaptionFontSize;
            text.Alignment = TextAlignment.Center;
            text.WordWrap = false;
            text.Color = Caption;
            text.RaycastTarget = false;
        }

        return node;
    }

    private static ColorBlock PressOnly => new(Color.White, new Color(0.72f, 0.72f, 0.72f, 1f), Color.White, Color.White);

    private static void Bind(Node button, Action handler) => button.GetComponent<Button>()!.onClick.AddPersistentListener(handler);
}
