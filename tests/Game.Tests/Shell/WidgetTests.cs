/*
 * Checks the shell's small interface components: the carousel, the button group, the music switch,
 * the bottom button, the clock, the outside-press panel, the shadow and the moving light. Each
 * test builds its nodes under the fixture's canvas, sets the component's fields by hand, then
 * calls its handlers or steps frames and reads the nodes. Times are counted in frames, 60 to the
 * second. Only the carousel has a builder of its own, Carousel, whose event list keeps the order
 * of the callbacks.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ads;
using Game.Data;
using Game.Progression;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class WidgetTests
{
    /// <summary>A 600-wide horizontal carousel of three 300-wide items 20 apart.</summary>
    private static (CenterOnChild Center, ScrollView Scroll, Node Content, List<string> Events) Carousel(ShellFixture f)
    {
        var sv = ScrollView.Create(f.Canvas, "List", new Vector2(600, 400), vertical: false, horizontal: true);
        var content = sv.Content!;
        content.AddComponent(new HorizontalLayout { Spacing = 20 });
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var item = new Node("Item" + i, content) { Size = new Vector2(300, 300) };
            var si = item.AddComponent<ScrollItem>();
            si.OnShow += (_, index) => events.Add("show" + index);
            si.OnDisappear += (_, index) => events.Add("hide" + index);
        }
        var center = sv.Node.AddComponent<CenterOnChild>();
        center.EndDragEvent = () => events.Add("end");
        // One frame lets the layout place the items, since the centring positions depend on where
        // they lie.
        f.Step();
        return (center, sv, content, events);
    }

    [Fact]
    public void The_carousel_centres_each_child_at_its_own_position_and_ignores_indexes_outside_the_list()
    {
        using var f = new ShellFixture();
        var (center, _, content, events) = Carousel(f);
        // The middle of the 600-wide view is at 300, and the items' centres lie at 150, 470 and
        // 790 along the content. Each position is 300 less the centre: 150, -170 and -490.
        Assert.Equal([150f, -170f, -490f], center.ChildrenPos);

        center.SetSelectIndex(1);
        Assert.Equal(-170f, content.LocalPosition.X);
        Assert.Equal(1, center.CurCenterChildIndex);
        Assert.Same(content.GetChild(1), center.CurCenterChildItem);
        Assert.Equal(Vector3.One, content.GetChild(1).LocalScale);
        Assert.Equal(0.9f, content.GetChild(0).LocalScale.X, 3);
        // At -170 all three items overlap the view: item 0 spans -170 to 130 and item 2 spans 470
        // to 770. The centred one is reported first, then the others in order.
        Assert.Equal(["show1", "show0", "show2"], events);

        center.SetSelectIndex(-1);
        center.SetSelectIndex(3);
        Assert.Equal(-170f, content.LocalPosition.X);
        Assert.Equal(1, center.CurCenterChildIndex);
        // -200 is 30 away from -170 but 290 from -490.
        Assert.Equal((-170f, 1), center.FindClosestChildPos(-200));
        // From 10 it is 140 to the first child's position and 180 to the second's. The halfway
        // point between them is -10.
        Assert.Equal((150f, 0), center.FindClosestChildPos(10)); // equally far: the first wins
        center.Clear();
        Assert.Equal(["show1", "show0", "show2", "hide0", "hide1", "hide2"], events);
    }

    [Fact]
    public void A_released_fling_glides_until_it_slows_to_200_then_snaps_to_the_nearest_child_within_0_2_s()
    {
        using var f = new ShellFixture();
        var (center, sv, content, events) = Carousel(f);
        center.SetSelectIndex(0);
        sv.Velocity = new Vector2(-600, 0);
        center.OnEndDrag(new PointerEventData());
        int glide = 0;
        // The frame limit keeps a fling that never slows down from hanging the test.
        while (MathF.Abs(sv.Velocity.X) > CenterOnChild.SNAP_SPEED && glide < 300) { f.Step(); glide++; }
        Assert.InRange(glide, 25, 60); // about 0.55 s of gliding
        Assert.DoesNotContain("end", events);
        float released = content.LocalPosition.X;
        // The content must have moved left from 150 but not yet reached the second child. That
        // child is the nearest once the content is past -10.
        Assert.InRange(released, -170f, 149f);
        // 14 frames are about 0.23 s, just over the 0.2 s the snap may take.
        f.Step(14);
        Assert.Equal(-170f, content.LocalPosition.X, 1);
        Assert.Equal(1, center.CurCenterChildIndex);
        Assert.Contains("end", events);
    }

    [Fact]
    public void A_button_group_without_repeat_clicks_calls_nothing_for_the_button_already_chosen()
    {
        using var f = new ShellFixture();
        var root = new Node("Group", f.Canvas);
        var group = root.AddComponent<CanvasButtonGroup>();
        // Both sprites look the same, so the checks below tell them apart by reference.
        var normal = new Sprite("n", Texture.White, new RectF(0, 0, 1, 1));
        var lit = new Sprite("h", Texture.White, new RectF(0, 0, 1, 1));
        for (int i = 0; i < 3; i++)
            group.buttonList.Add(new CanvasButton { image = new Node("B" + i, root).AddComponent(new Image(normal)), normal = normal, heilight = lit });
        group.Init(0);
        var clicks = new List<int>();
        // The copy k is needed because the handlers would otherwise share the loop variable and
        // all record 3.
        for (int i = 0; i < 3; i++) { int k = i; group.OnMouseClick.Add(_ => clicks.Add(k)); }
        // The group finds the pressed button through the image that the raycast hit, so the event
        // carries just that.
        PointerEventData On(int i) => new() { PointerCurrentRaycast = new RaycastHit(group.buttonList[i]!.image!, true) };

        Assert.Same(lit, group.buttonList[0]!.image!.Sprite);
        group.OnClick(On(0));
        // Init(0) has already chosen this button, so pressing it calls no handler.
        Assert.Empty(clicks);
        group.OnClick(On(1));
        group.OnClick(On(1));
        Assert.Equal([1], clicks);
        Assert.Same(lit, group.buttonList[1]!.image!.Sprite);
        Assert.Same(normal, group.buttonList[0]!.image!.Sprite);
        group.OnClick(new PointerEventData()); // no button: ignored
        Assert.Equal(1, group.currentClickIndex);

        group.canRepeatClick = true;
        group.OnClick(On(1));
        Assert.Equal([1, 1], clicks);

        group.OnEnter(On(2));
        // Pointing at another button takes the light from the chosen one, although no click was
        // made.
        Assert.Same(normal, group.buttonList[1]!.image!.Sprite);
        Assert.Same(lit, group.buttonList[2]!.image!.Sprite);
        group.OnExit(On(2));
        Assert.Same(normal, group.buttonList[2]!.image!.Sprite);
        // -1 means that the pointer is over no button.
        Assert.Equal(-1, group.currentEnterIndex);
    }

    [Fact]
    public void The_music_switch_stores_its_state_and_mutes_the_adverts_while_the_music_is_off()
    {
        using var f = new ShellFixture();
        var go = new Node("Music", f.Canvas);
        var sw = go.AddComponent<OnOffBehavior>();
        sw.strKey = SettingDB.MUSIC;
        sw.onText = new Node("On", go);
        sw.offText = new Node("Off", go);
        f.Step();
        // Nothing has been stored in this test yet, so the switch starts on.
        Assert.True(sw.flag);
        Assert.True(sw.onText.ActiveSelf);

        sw.OnClick();
        Assert.False(SettingDB.Instance().GetMusicStatus());
        // The adverts' mute is the reverse of the music state and follows each click.
        Assert.True(AdManager.Instance.IsMute);
        Assert.True(sw.offText.ActiveSelf);
        Assert.False(sw.onText.ActiveSelf);
        sw.OnClick();
        Assert.True(SettingDB.Instance().GetMusicStatus());
        Assert.False(AdManager.Instance.IsMute);
    }

    [Fact]
    public void The_small_behaviours_do_what_they_say()
    {
        using var f = new ShellFixture();
        // a bottom button raises and grows its icon once, and shows its label only while chosen
        var btn = new Node("Btn", f.Canvas).AddComponent<BottomBtnBehavior>();
        btn.text = new Node("Text", btn.Node);
        btn.image = new Node("Image", btn.Node);
        btn.SetStatus(true);
        // Raising the icon takes time, and 40 frames, about 0.67 s, are enough for it to finish.
        f.Step(40);
        Assert.Equal(BottomBtnBehavior.selectPos, btn.image.LocalPosition);
        Assert.Equal(1.2f, btn.image.LocalScale.X, 3);
        Assert.True(btn.text.ActiveSelf);
        btn.SetStatus(false);
        Assert.False(btn.text.ActiveSelf);
        // No frame is stepped in between: the way back is immediate.
        Assert.Equal(BottomBtnBehavior.defaultPos, btn.image.LocalPosition);

        // the clock's pointer turns a quarter each second while shown
        var clock = new Node("Clock", f.Canvas);
        var pointer = new Node("Pointer", clock);
        // The node is off while the clock is added, so the turning begins when it is shown below.
        // The linear ease keeps the angle in proportion to the time.
        clock.SetActive(false);
        clock.AddComponent(new ClockView { ease = Engine.Tweening.Ease.Linear });
        clock.SetActive(true);
        f.Step(120);
        // 120 frames are 2 s, so two quarter turns: -180 degrees, with 3 either way for frame
        // timing.
        Assert.InRange(pointer.LocalRotation, -183f, -177f);
        clock.SetActive(false);
        float stopped = pointer.LocalRotation;
        f.Step(30);
        // Hiding stops the pointer where it is and does not turn it back.
        Assert.Equal(stopped, pointer.LocalRotation);

        // a panel hides when pressed outside, not inside
        var panel = new Node("Panel", f.Canvas) { Size = new Vector2(200, 200) };
        panel.AddComponent<OutsideHide>();
        f.Tap(panel);
        Assert.True(panel.ActiveSelf);
        Engine.Input.InjectPointer(new Vector2(900, 1800), true);
        f.Step();
        Engine.Input.InjectPointer(new Vector2(900, 1800), false);
        f.Step();
        Assert.False(panel.ActiveSelf);

        // a shadow under a fade group fades with it, a translucent one a little lighter
        var group = new Node("Group", f.Canvas).AddComponent<FadeGroup>();
        var shadow = new Node("Text", group.Node).AddComponent(new MyShadow { EffectColor = new Color(0, 0, 0, 0.5f) });
        // The shadow's own 0.5, times 0.8 for being translucent under a group, times the fade of
        // 0.5, gives 0.2. Without a group the 0.8 drops out, and the plain shadow below gets 0.25.
        Assert.Equal(0.5f * 0.8f * 0.5f, shadow.ResolveColor(Color.White, 0.5f).A, 4);
        var plain = new Node("Plain", f.Canvas).AddComponent(new MyShadow { EffectColor = new Color(0, 0, 0, 0.5f) });
        Assert.Equal(0.25f, plain.ResolveColor(Color.White, 0.5f).A, 4);
    }

    [Fact]
    public void The_moving_light_takes_a_material_of_its_own_with_the_sprites_place_in_its_texture()
    {
        using var f = new ShellFixture();
        var tex = new Texture("flow", 200, 100, new byte[200 * 100 * 4]);
        var img = new Node("Start", f.Canvas).AddComponent(new Image(new Sprite("s", tex, new RectF(50, 20, 100, 50))));
        var flow = img.Node.AddComponent<SetFlowTexMaterial>();
        f.Step();
        Assert.Same(flow.Material, img.Material);
        Assert.Equal(Material.FlowLightShader, img.Material!.Shader);
        // Each rate is the sprite's rect over the texture's size: 100 / 200, 50 / 100, 50 / 200
        // and 20 / 100.
        Assert.Equal((0.5f, 0.5f, 0.25f, 0.2f), (flow.widthRate, flow.heightRate, flow.xOffsetRate, flow.yOffsetRate));
        Assert.Equal(0.5f, img.Material.GetFloat("_WidthRate"));
        Assert.Equal(2f, img.Material.GetFloat("_MoveSpeed"));
        Assert.Equal(10f, img.Material.GetFloat("_ClipSoftX"));
        // a look changed later reaches the material the next frame, and only a change does
        int version = img.Material.Version;
        f.Step(3);
        // The version standing still over three frames shows that the material is not rewritten
        // when nothing has changed.
        Assert.Equal(version, img.Material.Version);
        flow.speed = 3;
        flow.tintCol = Color.Red;
        f.Step();
        Assert.Equal(3f, img.Material.GetFloat("_MoveSpeed"));
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), img.Material.GetVector("_FlowlightColor"));
    }
}
