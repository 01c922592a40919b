using System.Collections;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// One mission card: the objective with its count, the reward, an icon and a bar that fills from the progress the
/// mission had when the missions were last loaded to the progress it has now. The card's place among its siblings
/// picks the mission. A finished mission's card asks the mission giver for a new one and plays its
/// "NewMission" animation; it keeps showing the finished one until it is enabled again.
/// </summary>
public sealed class UIMissionTemplate : Component
{
    /// <summary>Where the mission icons are; the mission's <see cref="Mission.NameOfObject"/> is appended.</summary>
    public const string IconPath = "Missions/";

    /// <summary>The icon of a mission that has none of its own.</summary>
    public const string FallbackIcon = IconPath + "Question_mark";

    public const string NewMissionTrigger = "NewMission";

    /// <summary>The share of the way the bar moves each physics step: 40 steps whatever the distance.</summary>
    public const float ProgressStep = 0.025f;

    // Rounding in the steps must not cost a 41st one.
    private const float ProgressTolerance = 1e-4f;

    public Mission? mission;

    public Label objective = null!;

    public Label reward = null!;

    public Image image = null!;

    public Slider ProgressBar = null!;

    /// <summary>The card's skip button: usable while the card shows a mission still in play and not yet done.</summary>
    public Button? skipButton;

    private Animator? anim;

    // What the objective label shows, so the text is rebuilt only when the count moves.
    private Mission? shownMission;
    private int shownProgress;
    private int shownTarget;

    protected override void OnEnabled()
    {
        anim = GetComponent<Animator>();
        if (Missions.missionList.Count == 0)
        {
            return;
        }
        SetMission();
        CheckIfComplete();
    }

    protected override void OnFrame()
    {
        if (skipButton is not null)
        {
            skipButton.Interactable = CanSkip;
        }
        ShowObjective();
    }

    /// <summary>The objective with its count; the text is rebuilt only when the count moves.</summary>
    private void ShowObjective()
    {
        if (mission is null)
        {
            return;
        }
        if (ReferenceEquals(mission, shownMission) && mission.progress == shownProgress && mission.toComplete == shownTarget)
        {
            return;
        }
        shownMission = mission;
        shownProgress = mission.progress;
        shownTarget = mission.toComplete;
        objective.Text = mission.objective + " (" + mission.progress + "/" + mission.toComplete + ")";
    }

    /// <summary>Takes the mission at this card's place in the list and fills the reward, the bar and the icon.</summary>
    public void SetMission()
    {
        var index = Transform.SiblingIndex;
        mission = index < Missions.missionList.Count ? Missions.missionList[index] : null;
        if (mission is null)
        {
            return;
        }
        // Written now, not on the card's first frame: the frame it comes up in is drawn too (and is the last
        // frame a replay that ends with the run shows).
        ShowObjective();
        reward.Text = mission.reward.ToString();
        ProgressBar.Value = (float)mission.cacheProgress / mission.toComplete;
        if (mission.cacheProgress < mission.progress)
        {
            StartRoutine(MissionProgress());
        }
        SetImage();
    }

    /// <summary>A destroy mission shows its enemy as it flies; any other its icon, or the question mark.</summary>
    public void SetImage()
    {
        if (mission is null)
        {
            return;
        }
        if (mission.GetType() == typeof(KillMission)
            && CurrentScene.FindFirst<SpawnController>()?.ReturnEnemy(mission.NameOfObject)?.GetComponent<SpriteRenderer>() is { } look)
        {
            image.Sprite = look.Sprite;
            image.Color = look.Color;
            return;
        }
        // An enemy that is no longer in the roster falls back to the icons like any other mission.
        image.Color = Color.White;
        image.Sprite = World.Resources.Load<Sprite>(IconPath + mission.NameOfObject) ?? World.Resources.Load<Sprite>(FallbackIcon);
    }

    /// <summary>Moves the bar to the mission's progress in 40 equal physics steps.</summary>
    public IEnumerator MissionProgress()
    {
        var current = mission!;
        // The bar stops at its end; a mission counted past its target would otherwise never let the loop finish.
        var target = Math.Min((float)current.progress / current.toComplete, ProgressBar.MaxValue);
        var increment = target - ProgressBar.Value;
        while (ProgressBar.Value < target - ProgressTolerance)
        {
            ProgressBar.Value += increment * ProgressStep;
            yield return Wait.PhysicsStep;
        }
    }

    public void CheckIfComplete()
    {
        if (mission is not null && mission.progress >= mission.toComplete)
        {
            SetNewMission();
        }
    }

    /// <summary>Plays the card's replacement animation and has the giver put a new mission in this one's place.</summary>
    public void SetNewMission()
    {
        anim?.SetTrigger(NewMissionTrigger);
        CurrentScene.FindFirst<RandomMissionGiver>()?.ReplaceMission(mission!);
    }

    private bool CanSkip => mission is not null && mission.progress < mission.toComplete && Missions.missionList.Contains(mission);

    /// <summary>
    /// The skip button: the mission is dropped for a new one at the same place, shown on the card at once. A done
    /// mission is not skipped (it pays and is replaced on its own), and neither is one already replaced.
    /// </summary>
    public void SkipMission()
    {
        if (!CanSkip)
        {
            return;
        }
        CurrentScene.FindFirst<RandomMissionGiver>()?.ReplaceMission(mission!);
        StopAllRoutines();
        SetMission();
    }
}
