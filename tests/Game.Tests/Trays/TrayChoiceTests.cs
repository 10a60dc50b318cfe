/*
 * Covers what the three-slot trays offer, how locked items are unlocked by rewarded videos, and
 * how a choice reaches the pet, the bins and the observers. Most tests build a TrayFixture, open a
 * tray through its control, then choose by pointer tap, badge press or a direct OnElementConfirmed
 * call. Video results are raised by hand on the fixture's Sdk, after the button's press delay has
 * passed. Unlocks live in StoredSettings, so a test can read the stored flag as well as the item's
 * own answer. The last tests check the shipped catalogues and how the loader treats bad values.
 */
using BeadBench.Engine;
using BeadBench.Game.Ads;
using BeadBench.Game.Content;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Game.Trays;
using static BeadBench.Game.Trays.TrayCameraControl;

namespace BeadBench.Game.Tests.Trays;

public sealed class TrayChoiceTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(2, 4)] // left and right owned, middle locked
    [InlineData(1, 5)] // only one owned: the right falls back to a locked item
    [InlineData(6, 0)] // everything owned: no badge at all
    [InlineData(3, 1)]
    public void OffersPutAnOwnedItemLeftALockedOneInTheMiddleAndAnOwnedOneRightWhenPossible(int free, int locked)
    {
        var rig = new TrayFixture(host, free, locked);
        var tray = rig.AccessoryTray;
        // Reseeding on each pass tries 25 different draws while keeping a failure repeatable.
        for (int seed = 0; seed < 25; seed++)
        {
            tray.random = new Random(seed);
            rig.Control.SetTrayState(TrayStates.Accessory);
            AccessoryDetails[] offer = [tray.leftDetail!, tray.middleDetail!, tray.rightDetail!];

            Assert.Equal(3, offer.Distinct().Count());
            Assert.True(offer[0].IsItemUnlocked());
            Assert.Equal(locked > 0, !offer[1].IsItemUnlocked());
            // The right slot is free when a second free item exists or nothing is locked. With 1
            // free and 5 locked, the left slot uses up the free item and the right must be locked.
            Assert.Equal(free >= 2 || locked == 0, offer[2].IsItemUnlocked());
            // Expected badge positions are gathered in slot order, middle before right, because
            // the comparison with the overlay's list is ordered. The left slot was just shown to
            // be unlocked, so it needs no anchor.
            var anchors = new List<Transform>();
            for (int i = 0; i < 3; i++)
            {
                if (!offer[i].IsItemUnlocked())
                {
                    anchors.Add(i == 1 ? tray.ADPosition2! : tray.ADPosition3!);
                }

                // The slot shows a copy of the item's display object.
                var shown = TrayFixture.Slot(tray, i).Transform.Find(offer[i].displayObject!.Name);
                Assert.NotNull(shown);
            }

            Assert.Equal(anchors, rig.Overlay.watchADTracking);
            host.Step();
        }

        // Each opening replaced the previous display copies: one per slot is left.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Single(TrayFixture.Slot(tray, i).Transform.Children, c => c.GameObject.Name.EndsWith("Display")));
    }

    [Fact]
    public void AHostStartedWithASeedDrawsTheSameOffersAgain()
    {
        // Each run has its own host with the same seed, disposed before the next run starts.
        // Offers are flattened to tag strings because the two runs build separate item objects.
        string[] OffersOfASeededRun()
        {
            using var seeded = new EngineHost(new EngineHostOptions { RandomSeed = 11 });
            var rig = new TrayFixture(seeded, 3, 3);
            var offers = new List<string>();
            for (int opening = 0; opening < 5; opening++)
            {
                rig.Control.SetTrayState(TrayStates.Accessory);
                var tray = rig.AccessoryTray;
                offers.Add($"{tray.leftDetail!.accessoryTag} {tray.middleDetail!.accessoryTag} {tray.rightDetail!.accessoryTag}");
                seeded.Step();
            }

            return [.. offers];
        }

        var first = OffersOfASeededRun();
        Assert.Equal(first, OffersOfASeededRun());
        // Guards against a draw that ignores chance: identical runs would prove little if the five
        // openings were all alike.
        Assert.True(first.Distinct().Count() > 1, "five openings all offered the same three items");
    }

    [Fact]
    public void AMaterialAdUnlockIsConsumedByTheFirstReadWhileAnAccessoryUnlockIsKept()
    {
        var material = new BeadPetMaterial { materialName = "Neon" };
        Assert.False(material.IsItemUnlocked());
        material.UnlockThisItemOneShot();
        Assert.Equal(1, StoredSettings.GetInt("Material_Neon"));
        // Reading a material's unlock spends it: the stored 1 falls to 0 during this call, so the
        // same question asked again below gets false.
        Assert.True(material.IsItemUnlocked());
        Assert.Equal(0, StoredSettings.GetInt("Material_Neon"));
        Assert.False(material.IsItemUnlocked());
        // A default item is unlocked without any stored flag, and reading it does not create one.
        Assert.True(new BeadPetMaterial { materialName = "Gold", unlockedByDefault = true }.IsItemUnlocked());
        Assert.False(StoredSettings.HasKey("Material_Gold"));

        var accessory = new AccessoryDetails { accessoryTag = "KeyRing" };
        Assert.False(accessory.IsItemUnlocked());
        accessory.UnlockThisItem();
        Assert.True(accessory.IsItemUnlocked());
        // Asking twice is deliberate, since a flag spent on reading would show up on the second
        // call.
        Assert.True(accessory.IsItemUnlocked());
        Assert.Equal(1, StoredSettings.GetInt("Accessory_KeyRing"));
    }

    [Fact]
    public void WatchingTheAdForAMaterialAppliesItOnceAndItIsLockedAgainNextTime()
    {
        var rig = new TrayFixture(host, freeItems: 2, lockedItems: 1, videoReady: true);
        var pet = TrayFixture.Pet([], [], []);
        // The chosen material is applied to the attached accessory's renderer, so the pet must
        // wear one before the tray opens.
        pet.AddAccessory(rig.Accessories[0], false);
        var picks = new List<int>();
        rig.MaterialTray.OnTraySelected += picks.Add;
        rig.Open(TrayStates.Material, rig.MaterialTray);
        // With two free items and one locked, the locked one has to be in the middle slot, which
        // makes the badge and the later pick of 1 predictable.
        var locked = rig.MaterialTray.middleMaterialSlot!;
        var badge = rig.Buttons[0];
        Assert.Same(rig.Materials[2], locked);
        Assert.Same(badge, rig.MaterialTray.middleAD);
        Assert.Equal("M2", badge.ADLocation);
        Assert.Equal(RewardedADButtonStatus.Rewarded, badge.buttonStatus);

        // Confirming the locked slot in the tray starts the same flow as tapping its badge.
        host.Pointer.Tap(rig.ScreenPointOf(TrayFixture.Slot(rig.MaterialTray, 1)));
        // The video is requested only after PressDelay, so the wait runs slightly past it.
        host.RunSeconds(RewardedADButton.PressDelay + 0.1f);
        Assert.Equal(["ShowRewarded:M2"], rig.Sdk.Calls.Where(c => c.StartsWith("ShowRewarded:", StringComparison.Ordinal)));
        // Asking for the video is not yet a choice: no pick is reported, and game time stands
        // still until the result arrives.
        Assert.Empty(picks);
        Assert.Equal(0f, Time.TimeScale);

        rig.Sdk.RaiseVideoSuccess();
        host.Step();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(locked.material, pet.AccessoryParent!.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal([1], picks);
        // Applying the material has already spent the unlock. The stored value is read directly
        // because IsItemUnlocked would itself change a flag that was still set.
        Assert.Equal(0, StoredSettings.GetInt(locked.StoredKey));

        // Reopening puts the same material back in the middle with its badge, which shows that one
        // video pays for one use.
        rig.Control.SetTrayState(TrayStates.Material);
        Assert.Same(locked, rig.MaterialTray.middleMaterialSlot);
        Assert.Equal([rig.MaterialTray.ADPosition2!], rig.Overlay.watchADTracking);
    }

    [Fact]
    public void WatchingTheAdForAnAccessoryAttachesItAndItIsFreeInEveryLaterOffer()
    {
        var rig = new TrayFixture(host, freeItems: 2, lockedItems: 1, videoReady: true);
        var pet = TrayFixture.Pet([], [], []);
        var picks = new List<int>();
        rig.AccessoryTray.OnTraySelected += picks.Add;
        rig.Open(TrayStates.Accessory, rig.AccessoryTray);
        var locked = rig.AccessoryTray.middleDetail!;
        var badge = rig.Buttons[0];
        // The badge's position is read after this wait, as the tap below needs the point where it
        // is then shown.
        host.RunSeconds(0.5f);

        // A tap on the badge itself, where the overlay keeps it over the slot's front corner.
        var badgePoint = badge.Transform.Position;
        host.Pointer.Tap(new System.Numerics.Vector2(badgePoint.X, badgePoint.Y));
        host.RunSeconds(RewardedADButton.PressDelay + 0.1f);
        rig.Sdk.RaiseVideoSuccess();
        host.Step();

        Assert.Equal(1, rig.VideoRequests);
        Assert.Equal([1], picks);
        Assert.Same(locked, pet.AccessoryDetails);
        Assert.Equal(1, StoredSettings.GetInt("Accessory_A2"));
        // The unlocked accessory makes three free items out of three, so the next offer has
        // nothing to badge.
        rig.Control.SetTrayState(TrayStates.Accessory);
        Assert.Empty(rig.Overlay.watchADTracking);
        Assert.Contains(locked, rig.AccessoryTray.ReturnDetails(true));
    }

    [Fact]
    public void ClosingOneAccessorysVideoEarlyLeavesItLockedWhenAnotherOnesVideoIsWatched()
    {
        // One free item against two locked ones leaves both the middle and right slots locked,
        // giving two badges whose videos can be confused.
        var rig = new TrayFixture(host, freeItems: 1, lockedItems: 2, videoReady: true);
        var pet = TrayFixture.Pet([], [], []);
        rig.Open(TrayStates.Accessory, rig.AccessoryTray);
        host.RunSeconds(0.5f);
        var middle = rig.AccessoryTray.middleDetail!;
        var right = rig.AccessoryTray.rightDetail!;
        Assert.False(middle.IsItemUnlocked());
        Assert.False(right.IsItemUnlocked());

        rig.AccessoryTray.middleAD!.OnButtonClicked();
        host.RunSeconds(RewardedADButton.PressDelay + 0.1f);
        // The cancelled request belongs to the middle item. Its reward must not be granted later,
        // when the right item's video succeeds.
        rig.Sdk.RaiseVideoCancel();
        host.RunFrames(2);

        // The second badge needs a ready video again, and the fixture runs on to the next report
        // so that the badge learns of it.
        rig.Sdk.RewardedReady = true;
        rig.RunToNextReport();
        rig.WatchVideoThrough(rig.AccessoryTray.rightAD!);

        // Each request carries the tag of its own item, in the order pressed, which ties the
        // single reward to the right slot.
        Assert.Equal(["ShowRewarded:" + middle.accessoryTag, "ShowRewarded:" + right.accessoryTag], rig.Sdk.Calls.Where(c => c.StartsWith("ShowRewarded:", StringComparison.Ordinal)));
        Assert.True(right.IsItemUnlocked());
        Assert.False(middle.IsItemUnlocked());
        Assert.Same(right, pet.AccessoryDetails);
    }

    [Theory]
    [InlineData(true, "Loading/Spinner")]
    [InlineData(false, "Loading/Offline")]
    public void ALockedSlotWithoutAReadyVideoShowsItsWaitingBadgeAndCannotBeChosen(bool online, string shownLook)
    {
        var rig = new TrayFixture(host, freeItems: 2, lockedItems: 1, online: online);
        var pet = TrayFixture.Pet([], [], []);
        var picks = new List<int>();
        rig.AccessoryTray.OnTraySelected += picks.Add;
        rig.Open(TrayStates.Accessory, rig.AccessoryTray);
        var badge = rig.Buttons[0];
        Assert.True(badge.GameObject.ActiveSelf);
        Assert.True(badge.anim!.GetBool(RewardedADButton.ActiveFlag));
        Assert.True(badge.Transform.Find(shownLook)!.GameObject.ActiveInHierarchy);
        Assert.False(badge.Transform.Find("Video")!.GameObject.ActiveSelf);

        // Slot 1 is locked without a ready video and 7 is outside the three slots, so both calls
        // are ignored. The free slot 0 then works, which shows the tray was still accepting
        // choices and that the earlier calls left nothing behind.
        rig.AccessoryTray.OnElementConfirmed(1);
        rig.AccessoryTray.OnElementConfirmed(7);
        host.RunSeconds(0.5f);
        rig.AccessoryTray.OnElementConfirmed(0);

        Assert.Equal(0, rig.VideoRequests);
        Assert.Equal([0], picks);
        Assert.Same(rig.AccessoryTray.leftDetail, pet.AccessoryDetails);
    }

    /// <summary>
    /// The first component marks the palette and the second rises by 0.1 per entry, so colours from
    /// palettes with different first values never match. Palette(2, 0.5f) gives (0.5, 0, 0.5) and
    /// (0.5, 0.1, 0.5).
    /// </summary>
    private static BeadColor[] Palette(int count, float hue) =>
        [.. Enumerable.Range(0, count).Select(i => new BeadColor(new Color(hue, i / 10f, 0.5f)))];

    [Fact]
    public void TheColourTrayShowsThePalettesAndAFreeChoiceStartsStringingBeforeTellingObservers()
    {
        var rig = new TrayFixture(host);
        var bins = SceneFixture.BinRow();
        var manager = SceneFixture.Create<GameManager>("Game Manager");
        var standard = Palette(4, 0.1f);
        var special = Palette(2, 0.5f);
        var alternative = Palette(7, 0.9f);
        var pet = TrayFixture.Pet(standard, special, alternative);
        // State changes and picks go into one list, since two separate lists could not show which
        // came first.
        var order = new List<string>();
        manager.OnGameStateChanged += s => order.Add(s.ToString());
        rig.BeadTray.OnTraySelected += i => order.Add($"picked {i}");

        rig.Open(TrayStates.Bead, rig.BeadTray);

        // Shorter palettes leave sample rows hidden; longer ones show as many colours as there are rows.
        int[] shown = [.. rig.BeadTray.allTraySections.Select(s => s.allSets.Count(set => set.allBeads.All(b => b.Enabled)))];
        Assert.Equal([4, 2, TrayRigBuilder.SampleColorRows], shown);
        Assert.Equal(BeadSampleMaterials.For(special[1]), rig.BeadTray.allTraySections[1].allSets[1].allBeads[0].SharedMaterial);
        Assert.True(rig.Overlay.beadTitle!.ActiveSelf);
        Assert.False(rig.Overlay.accessoryTitle!.ActiveSelf);
        // Only the middle palette, the special one, carries a badge.
        Assert.Equal([rig.BeadTray.ADPosition2!], rig.Overlay.watchADTracking);

        host.Pointer.Tap(rig.ScreenPointOf(TrayFixture.Slot(rig.BeadTray, 2)));
        host.RunFrames(2);

        Assert.Equal(2, pet.ColorSet);
        // The bins receive the whole chosen palette of seven colours, however many the tray had
        // rows to show.
        Assert.Equal(alternative.Select(c => c.BeadMaterial), bins.beadBinControls.Select(b => b.beadMaterial));
        // For a free palette the game is already in InGame when the pick is reported, so an
        // observer of OnTraySelected sees stringing under way.
        Assert.Equal(["InGame", "picked 2"], order);
        Assert.False(rig.BeadTray.Active);
        Assert.False(rig.Overlay.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The order here is the reverse of a free choice: the pick is reported first and the state
    /// changes afterwards. Observers that depend on the game state must cope with both.
    /// </summary>
    [Fact]
    public void TheSpecialPaletteNeedsItsVideoAndTellsObserversBeforeStringingStarts()
    {
        var rig = new TrayFixture(host);
        var bins = SceneFixture.BinRow();
        var manager = SceneFixture.Create<GameManager>("Game Manager");
        var special = Palette(3, 0.5f);
        var pet = TrayFixture.Pet(Palette(3, 0.1f), special, Palette(3, 0.9f));
        var order = new List<string>();
        manager.OnGameStateChanged += s => order.Add(s.ToString());
        rig.BeadTray.OnTraySelected += i => order.Add($"picked {i}");
        rig.Open(TrayStates.Bead, rig.BeadTray);
        var badge = rig.Buttons[0];
        Assert.Same(badge, rig.BeadTray.beadAD);
        Assert.Equal("BeadColor_Test Pet", badge.ADLocation);

        // Without a ready video nothing is requested or chosen and the tray stays open.
        rig.BeadTray.OnElementConfirmed(1);
        // Waiting half a second also catches a request that would be sent late, after a press
        // delay.
        host.RunSeconds(0.5f);
        Assert.Equal(0, rig.VideoRequests);
        Assert.Empty(order);
        Assert.True(rig.BeadTray.Active);

        // Setting the flag alone is not enough for the badge; its status is checked after the next
        // report.
        rig.Sdk.RewardedReady = true;
        rig.RunToNextReport();
        Assert.Equal(RewardedADButtonStatus.Rewarded, badge.buttonStatus);
        rig.WatchVideoThrough(badge);

        Assert.Equal(1, rig.VideoRequests);
        Assert.Equal(1, pet.ColorSet);
        Assert.Equal(special.Select(c => c.BeadMaterial), bins.beadBinControls.Select(b => b.beadMaterial));
        Assert.Equal(["picked 1", "InGame"], order);
    }

    [Fact]
    public void TheShippedCataloguesCoverEveryLocationWithTwoFreeItemsEach()
    {
        var materials = TrayCatalogueLoader.LoadMaterials();
        var accessories = TrayCatalogueLoader.LoadAccessories();

        Assert.True(materials.Count >= 6);
        Assert.True(accessories.Count >= 6);
        // Two free items are what an offer needs to fill both the left and right slots with owned
        // ones before any video has been watched.
        Assert.Equal(2, materials.Count(m => m.unlockedByDefault));
        Assert.Equal(2, accessories.Count(a => a.unlockedByDefault));
        // The distinct locations are sorted to line up with the enum's values, so a location with
        // no accessory fails the comparison.
        Assert.Equal(Enum.GetValues<AccessoryLocation>(), accessories.Select(a => a.AccessoryLocation).Distinct().Order());
        // Names and tags form the stored unlock keys, so two items sharing one would also share
        // their unlock.
        Assert.Equal(materials.Count, materials.Select(m => m.materialName).Distinct().Count());
        Assert.Equal(accessories.Count, accessories.Select(a => a.accessoryTag).Distinct().Count());
        Assert.All(accessories, a => Assert.NotNull(a.obj!.GetComponent<MeshRenderer>()!.Mesh));
        Assert.All(materials, m => Assert.NotNull(m.displayObject));
        host.Console.AssertNoErrors();
    }

    [Fact]
    public void BadCatalogueValuesAreLoggedAndReplacedByDefaults()
    {
        var unnamed = TrayCatalogueLoader.ParseMaterial("[material]\nunlocked = maybe\nmetallic = 7\ncolor = #E8B84A\n", "copper.material")!;
        Assert.Equal("copper", unnamed.materialName);
        Assert.Equal("Material_copper", unnamed.StoredKey);
        Assert.False(unnamed.unlockedByDefault);
        Assert.Equal(0f, unnamed.material!.Metallic);
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "copper.material:2: 'unlocked' should be true or false"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "copper.material:3: 'metallic'"));

        // An unknown location falls back to Neck and a scale with two numbers to one on each axis,
        // so the accessory is still usable.
        var badLocation = TrayCatalogueLoader.ParseAccessory("tag = Charm\nlocation = Ankle\nfinding = hoop\nscale = 1 x 1\n", "charm.accessory");
        Assert.Equal(AccessoryLocation.Neck, badLocation!.AccessoryLocation);
        Assert.Equal(System.Numerics.Vector3.One, badLocation.localScale);
        // An unknown finding has no fallback: the whole accessory is dropped, and the logged error
        // names its line.
        Assert.Null(TrayCatalogueLoader.ParseAccessory("tag = Ghost\nfinding = anvil\n", "ghost.accessory"));
        Assert.True(host.Console.Contains(ConsoleSeverity.Error, "ghost.accessory:2: 'finding' should be one of"));
    }
}
