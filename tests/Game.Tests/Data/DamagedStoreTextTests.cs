/*
 * Feeds the setting, game and honor stores 2000 texts pieced together from JSON fragments and
 * checks that reading, changing and saving them does not throw. Each round puts one text under all
 * three preference keys, resets the singletons so the stores start from it, calls their getters
 * and setters, and saves.
 */
using System.Text;
using Engine;
using Game.Data;

namespace Game.Tests.Data;

// Apart from the record files' class: two thousand crash-safe writes take their time, and a class of its own
// runs beside the rest.
public class DamagedStoreTextTests
{
    [Fact]
    public void Any_text_in_the_json_stores_loads_and_saves_without_an_exception()
    {
        using var env = new DataTestEnv();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // Several pieces sit on edges: 2147483648 is one above the largest int, 1e400 is
            // beyond a double's range, the surrogates are unpaired, and the last piece repeats a
            // key.
            string[] pieces =
            [
                "{", "}", "[", "]", ":", ",", "\"score\"", "\"rect\"", "\"chips\"", "\"music\"", "\"1\"", "\"collectnum\"", "\"getlev\"",
                "1", "-2.5", "1e400", "2147483648", "true", "null", "\"x\"", "\"\\uD800\"", "\"\\uDC00y\"", "\uD800", " ", "\"score\":1,\"score\":2",
            ];
            var random = new Random(6);
            for (int round = 0; round < 2000; round++)
            {
                var text = new StringBuilder();
                for (int k = random.Next(0, 24); k > 0; k--) text.Append(pieces[random.Next(pieces.Length)]);
                // Even rounds open like a real object, so the damage comes after some fields
                // instead of at the first character.
                if (round % 2 == 0) text.Insert(0, "{\"score\":3,\"rect\":[[1,2],[3]],\"chips\":[1,");
                var value = text.ToString();
                foreach (var key in new[] { SettingDB.KEY, GameDB.KEY, "block:honor:" }) Prefs.SetString(key, value);

                DataTestEnv.ResetSingletons();
                var settings = SettingDB.Instance();
                settings.GetMusicStatus();
                settings.SetStatus(SettingDB.SOUND, false);
                var game = GameDB.Instance();
                game.GetGameScore();
                game.GetGameRect();
                game.GetGameChips();
                game.SaveGameScore(5);
                var honors = HonorDB.Instance();
                honors.GetTrophyState(1);
                honors.AddCollectNum(1, 1);
                Assert.True(Prefs.Save(), "round " + round);
            }
        }
        finally { Log.ConsoleEnabled = console; }
    }
}
