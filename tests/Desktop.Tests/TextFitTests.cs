/*
 * Loads the real game scene in a runtime at one window size, forces the widest amounts and names
 * into it, and collects the labels that need more room than their box has. Sizes feeds the single
 * test, which steps the game with Frames and then changes one part of the interface at a time:
 * coins and skin cards, banner, advert, failure card. After a change the local Check steps one
 * frame, walks the labels from Texts and adds misfits to a shared list. That list is asserted only
 * at the end, so one failure names the misfits of the whole size.
 */
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop.Tests;

/// <summary>Every text the game shows fits the box it is laid out in, measured with the window's own font, at window
/// sizes from a small phone-shaped window to a 4K monitor either way up, with the widest amounts the game can show.</summary>
[Collection(RaylibCollection.Name)]
public sealed class TextFitTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 360, 640 }, { 540, 960 }, { 1080, 1920 }, { 800, 1280 }, { 1024, 768 }, { 640, 360 }, { 1280, 720 }, { 1920, 1080 },
        { 2560, 1080 }, { 3840, 2160 },
    };

    /// <summary>
    /// Inactive labels are included, so panels that are closed at the time are measured too. A root
    /// object with a DebugText anywhere beneath it is left out whole, together with its other
    /// labels.
    /// </summary>
    static IEnumerable<RichText> Texts(Scene scene) =>
        scene.GetRootGameObjects()
            .Where(r => r.GetComponentInChildren<DebugText>(includeInactive: true) is null)
            .SelectMany(r => r.GetComponentsInChildren<RichText>(includeInactive: true));

    static void Frames(Runtime runtime, int n)
    {
        // Fixed steps of a sixtieth of a second: 200 of them are about 3.3 seconds of play,
        // whatever the speed of the machine.
        for (int i = 0; i < n; i++) runtime.Step(1f / 60f);
    }

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void Every_text_fits_its_box_with_the_widest_amounts(int width, int height)
    {
        TestWindow.Run(() =>
        {
            using var view = new GameView();
            var measurer = view.Measurer;
            // The runtime lays text out with the same measurer that picks the widest amount and
            // the longest name below. Declared after the view, it is disposed before it.
            using var runtime = new Runtime(new Services { TextMeasurer = measurer, Ads = new HouseAds() }, faults: FaultPolicy.Rethrow);
            runtime.screenWidth = width;
            runtime.screenHeight = height;
            runtime.RegisterScene(GameScene.Name, GameScene.Build);
            runtime.LoadScene(GameScene.Name);
            Frames(runtime, 200);

            // The widest amount: three whole digits, two decimals and the widest suffix of all.
            double widest = Enumerable.Range(1, 102).Select(k => 999.99 * Math.Pow(1000, k))
                .Where(double.IsFinite)
                .MaxBy(a => measurer.Measure(a.ToReadableString(), 72, true));
            var skins = SkinPanel.ins!.SkinCards.Select(c => c.skinPrefab).ToList();
            var longestName = skins.MaxBy(s => measurer.Measure(s.SkinName, 72, true))!;

            var problems = new List<string>();
            void Check(string when)
            {
                Frames(runtime, 1);
                foreach (var label in Texts(runtime.Scene))
                {
                    if (label.text.Length == 0) continue;
                    var box = label.rectTransform.rect;
                    // Half a pixel is forgiven for rounding: in a box 100 wide, 100.5 passes and
                    // 100.6 is reported.
                    if (label.preferredWidth > box.width + 0.5f || label.preferredHeight > box.height + 0.5f)
                        problems.Add($"{when}: {label.gameObject.name} \"{label.text}\" needs {label.preferredWidth:0} x {label.preferredHeight:0} of {box.width:0} x {box.height:0}");
                }
            }

            // ChangeCoin and Collect are given no amount, so the values must be in place before
            // they are called.
            StorageManager.ins!.RuntimeStorageData.Coin = widest;
            CoinManager.ins!.ChangeCoin();
            Player.ins!.skin.Coin = widest;
            TempCoinManger.ins!.Collect();
            foreach (var card in SkinPanel.ins.SkinCards)
            {
                card.skinPrefab.Price = widest;
                card.skinPrefab.Coin = widest;
                card.Initialize(card.skinPrefab);
            }
            var flow = LevelManager.ins!;
            // A player's ten-thousandth level, with the next one's number beside it.
            flow.ChangeLevel(9999);
            Frames(runtime, 30);
            Check("playing");

            // GetComponentInChildren gives null for a root without a banner, so those are passed
            // over; First throws if no root has one.
            var banner = runtime.Scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<HouseBanner>(true)).First(b => b is not null)!;
            foreach (var skin in skins)
                foreach (bool owned in new[] { false, true })
                {
                    banner.Show(BannerPosition.BottomCenter, new SkinOffer(skin, 1, widest, widest, owned));
                    Check($"banner of {skin.SkinName}{(owned ? ", owned" : "")}");
                }
            banner.Show(BannerPosition.BottomCenter, null);
            Check("banner without a skin");

            // The advert's labels are filled by hand; the offer only serves to format the price
            // and multiplier.
            var advert = runtime.Scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<HouseAdvert>(true)).First(a => a is not null)!;
            var offer = new SkinOffer(longestName, 1, widest, widest, false);
            advert.SkinName.text = longestName.SkinName;
            advert.Price.text = offer.PriceText;
            advert.Multiplier.text = offer.MultiplierText;
            advert.Tag.text = "TEST AD";
            advert.Countdown.text = "6";
            Check("advert");

            var mark = runtime.Scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<ImpactMark>(true)).First(m => m is not null)!;
            // Both captions go into the same label, so one must be checked before the next
            // replaces it.
            foreach (var caption in new[] { mark.ceilingText, mark.floorText })
            {
                mark.caption.text = caption;
                Check("failure card");
            }

            Assert.True(problems.Count == 0, string.Join("\n", problems));
        });
    }
}
