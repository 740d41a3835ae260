/*
 * Supplies the game's Burmese texts as a single StringTable, built once when the class is first
 * used and shared by whoever reads it afterwards. Its slots are init-only, so a reader cannot
 * alter the shared table.
 */
namespace Tavo.Game.UI.Languages;

/// <summary>
/// Burmese has no tutorial, earn-more, bid, winner or survey texts (null): those slots keep the texts
/// of the language shown before, or stay empty when the game starts in Burmese.
/// </summary>
internal static class BurmeseTexts
{
    /// <summary>
    /// Of the 50 slots 35 carry text and 15 are null, among them welcomeTxt, nextTxt and doneTxt.
    /// The nulls have to be spelled out, since the slots are required and leaving one out does not
    /// compile. Punctuation and spacing belong to the texts: profileText2 to profileText6 end in "
    /// :" and withdrwlText4 ends in a dash and a space, so trimming them changes what is shown. A
    /// slot added to StringTable must be named here too, with a text or with null.
    /// </summary>
    public static StringTable table { get; } = new()
    {
        menuLabel = "အဓိက menu",
        menuText1 = "တစ်ယောက်တည်း",
        menuText2 = "ပြိုင်ပွဲများ",
        menuText3 = "အဆင့်ဇယား",
        menuText4 = "ထွက်မည်",
        signInText = "အကောင့်ဝင်မည်",
        signInText2 = "အကောင့်ဝင်ရန် လိုအပ်ပါသည်",
        multiMenuText2 = "ဘုရင့်တိုက်ပွဲ",
        multiMenuText3 = "လိဂ်",
        gameTut = "ရွှေ့ရန် မည်သည့်ဘက်ကိုမဆို နှိပ်ပြီး ဖိထားပါ",
        welcomeTxt = null,
        nextTxt = null,
        doneTxt = null,
        tutorial1 = null,
        tutorial2 = null,
        tutorial3 = null,
        tutorial4 = null,
        tutorial5 = null,
        tutorial6 = null,
        gameOverText = "ဂိမ်းပြီးပါပြီ",
        lbText2 = "အမြင့်ဆုံးရမှတ်များ",
        lbText3 = "အများဆုံးရရှိသူများ",
        lbText4 = "မနေ့က",
        lbHrsLeft = "HRS လက်ဝဲ",
        lbMinsLeft = "MINS လက်ဝဲ",
        lbInfoText = "ယနေ့ ကျောက်မျက်အများဆုံး စုဆောင်းသော ကစားသမားများသည် ဆုငွေကို ရရှိပါမည်!",
        invText = "သူငယ်ချင်းတစ်ဦးက သင့်ကုဒ်ဖြင့် စာရင်းသွင်းလျှင် ငွေတိုကင်များ ရယူပါ!",
        invText2 = "သင် ဖိတ်ခေါ်ခံရပါသလား?",
        ernMoreText = null,
        invFriendsText = null,
        profileLabel = "ပရိုဖိုင်",
        profileText1 = "အီးမေးလ်",
        profileText2 = "ကစားခဲ့သည့်ပွဲ :",
        profileText3 = "အွန်လိုင်းပွဲ :",
        profileText4 = "စုစုပေါင်းအနိုင် :",
        profileText5 = "စုစုပေါင်းသရေ :",
        profileText6 = "အမြင့်ဆုံးရမှတ် :",
        profileText7 = "ငွေထုတ်မည်",
        withdrwlText1 = "သင့်ငွေတိုကင်များကို ငွေအစစ်အဖြစ် ပြောင်းလဲပါ",
        withdrwlText2 = "(ငွေထုတ်ယူမှုကို အလုပ်ရက် ၂-၈ ရက်အတွင်း ဆောင်ရွက်ပေးပါမည်)",
        withdrwlText3 = "သင့် PayPal အီးမေးလ်ကို ထည့်ပါ",
        withdrwlText4 = "လစဉ် ငွေပေးချေမည့်ရက် - ",
        shopText1 = "ရွေးချယ်မည်",
        shopText2 = "ဆိုင်",
        claimText = "ရယူမည်",
        backText = "Bumalik",
        bidText = null,
        bidText2 = null,
        winnerText = null,
        surveyText = null,
    };
}
