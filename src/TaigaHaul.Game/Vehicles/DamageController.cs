using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// The collision allowance of the cars being towed, on the levels it lists: the HUD counts down "left/allowed" with
/// a "Damaged" pop-up at every hard knock the cars report. Knocked once more with nothing left, the car is wrecked
/// and the level is lost, with the reason on the lose screen.
/// </summary>
public sealed class DamageController : Behaviour
{
    public const string DamagedText = "Damaged";

    public SceneObject? damageObj;
    public Text? damageText;
    public bool damageActive;
    public int[] levels = [];
    public CarEvacuation? carEv;
    public int collisionsCount = 3;
    public int durability;

    /// <summary>The lose screen's line saying why (ours).</summary>
    public SceneObject? wreckedMessage;

    private readonly List<CarEvacuation> _watched = [];

    protected override void Start()
    {
        carEv = SceneObject.FindObjectOfType<CarEvacuation>();
        durability = collisionsCount;
        damageObj?.SetActive(false);
        foreach (int level in levels)
        {
            if (level != PlayerData.missionLevel)
            {
                continue;
            }

            damageObj?.SetActive(true);
            damageActive = true;
            ShowCount();

            // Every car of the level, not only the first found: a level may have two or three to tow.
            foreach (var car in SceneObject.FindObjectsOfType<CarEvacuation>())
            {
                car.CollisionHappened += HandleDamage;
                _watched.Add(car);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var car in _watched)
        {
            car.CollisionHappened -= HandleDamage;
        }

        _watched.Clear();
    }

    public void HandleDamage()
    {
        GameManager.instance?.Popup(DamagedText);
        durability -= 1;
        ShowCount();
        if (durability < 0)
        {
            Log.Info("DamageController: the allowance of " + collisionsCount + " knocks is used up; the car is wrecked");
            GameManager.instance?.GameOver();
            wreckedMessage?.SetActive(true);
        }
    }

    /// <summary>Makes the cars ignore knocks for 5 s.</summary>
    public void DamageBlocker()
    {
        if (carEv is null)
        {
            Log.Warning("DamageController - DamageBlocker() - carEv == null");
            return;
        }

        carEv.DamageBlocker();
        foreach (var car in _watched)
        {
            if (car != carEv)
            {
                car.DamageBlocker();
            }
        }
    }

    private void ShowCount()
    {
        if (damageText is not null)
        {
            damageText.Content = durability.ToString(CultureInfo.InvariantCulture) + "/" + collisionsCount.ToString(CultureInfo.InvariantCulture);
            damageText.Color = durability <= 0 ? Hud.UiPalette.Red : Engine.Rendering.Color.White;
        }
    }
}
