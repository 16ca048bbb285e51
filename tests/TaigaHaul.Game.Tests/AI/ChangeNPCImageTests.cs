/*
 * Switches a portrait on and off repeatedly to check that ChangeNPCImage picks a listed sprite at
 * each enabling.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.AI;

namespace TaigaHaul.Game.Tests.AI;

public sealed class ChangeNPCImageTests : SceneTest
{
    [Fact]
    public void EachTimeItIsEnabled_TheImageShowsOneOfTheVariants_AndAllComeUp()
    {
        Sprite[] faces = [Sprite.Circle(), Sprite.Rect(), Sprite.Ring()];
        var obj = new SceneObject("Portrait");
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        obj.AddComponent<ChangeNPCImage>().npcVariants = faces;
        var seen = new HashSet<Sprite>();
        // If the picks are even, 40 rounds miss one of three faces less than once in a million
        // runs.
        for (int i = 0; i < 40; i++)
        {
            obj.SetActive(true);
            Assert.Contains(image.Sprite!, faces);
            seen.Add(image.Sprite!);
            obj.SetActive(false);
        }

        Assert.Equal(faces.Length, seen.Count);
    }
}
