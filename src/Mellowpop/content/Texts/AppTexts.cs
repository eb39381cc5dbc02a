/*
 * Holds the app's wording as static data, with no methods: the rows of All, two sets of exempt
 * words and the entries of the language picker. Code elsewhere reads these collections and does
 * the work of picking a column, transliterating and filling in parts. Both sets compare ordinally,
 * so case counts, which is why "Ctrl" and "CTRL" are separate entries in LatinInCyrillic. The
 * fields are readonly, but that protects only the references: a caller that changes an array
 * element or adds to a set changes it for the whole app.
 */
namespace Mellowpop.Content.Texts;

/// <summary>
/// Every text the app shows, by key: Serbian Latin as written in the scenes, and English. Serbian
/// Cyrillic is made from the Latin by transliteration. "{0}" marks a part filled in at run time;
/// "#n#" a line break.
/// </summary>
public static class AppTexts
{
    /// <summary>
    /// A plain array of tuples, so neither the compiler nor the initializer rejects a key entered
    /// twice. Both columns of a row need the same markers: loading.retryIn, given the sentence
    /// "Server ne odgovara." and 5, reads "Server ne odgovara. Novi pokušaj za 5 s.", and its
    /// English has to place {0} and {1} to match. Scenes such as TransferScene write the same Latin
    /// wording as literals, so a change to srLatn has to be repeated there for the two to stay
    /// equal. Two Serbian wordings may share one English text, as exchange.nothingChosen and
    /// exchange.nothingChosenAgain do.
    /// </summary>
    public static readonly (string key, string srLatn, string en)[] All =
    [
        // Navigation
        ("nav.city", "GRAD", "CITY"),
        ("nav.code", "NOVI KOD", "NEW CODE"),
        ("nav.exchange", "RAZMENA", "EXCHANGE"),
        ("nav.gallery", "GALERIJA", "GALLERY"),
        ("nav.game", "IGRA", "GAME"),

        // Start-up
        ("intro.tagline", "SAKUPI ZGRADE. SAGRADI SVOJ GRAD.", "COLLECT BUILDINGS. BUILD YOUR CITY."),
        ("intro.loading", "UČITAVANJE...", "LOADING..."),
        ("loading.status", "PRIPREMAMO TVOJ GRAD...", "GETTING YOUR CITY READY..."),
        ("loading.failed", "UČITAVANJE NIJE USPELO", "LOADING FAILED"),
        ("loading.serverAway", "Server ne odgovara.", "The server does not answer."),
        ("loading.loginRefused", "Prijava na server nije uspela.", "Signing in to the server failed."),
        ("loading.retryIn", "{0} Novi pokušaj za {1} s.", "{0} Trying again in {1} s."),
        ("loading.retrying", "{0} Pokušavamo ponovo...", "{0} Trying again..."),

        // Home
        ("home.title", "MOJ GRAD", "MY CITY"),
        ("home.subtitle", "Postavi zgrade i popuni mapu", "Place buildings and fill the map"),
        ("home.hint", "DODIRNI MAPU I POSTAVI ZGRADU", "TAP THE MAP AND PLACE A BUILDING"),
        ("map.view3d", "3D MAPA", "3D MAP"),
        ("map.arHint", "USMERI KAMERU U ODŠTAMPANU MAPU", "POINT THE CAMERA AT THE PRINTED MAP"),
        ("map.mapHint", "POMERAJ MAPU PRSTOM", "MOVE THE MAP WITH YOUR FINGER"),
        ("map.noCamera", "KAMERA NIJE PRONAĐENA", "NO CAMERA FOUND"),
        ("map.arAim", "UPERI KAMERU U ODŠTAMPANU MAPU", "AIM THE CAMERA AT THE PRINTED MAP"),
        ("ar.warnTitle", "PRE NEGO ŠTO POČNEŠ", "BEFORE YOU START"),
        ("ar.warnBody", "Stavi odštampanu mapu na ravnu površinu, dobro osvetljenu, i drži telefon iznad nje.",
            "Lay the printed map on a flat, well-lit surface and hold the phone above it."),
        ("ar.aimTitle", "USMERI KAMERU", "AIM THE CAMERA"),
        ("ar.aimBody", "Uperi kameru u odštampanu mapu i sačekaj da se tvoj grad pojavi na njoj.",
            "Point the camera at the printed map and wait for your city to appear on it."),
        ("ar.startCamera", "POKRENI KAMERU", "START THE CAMERA"),

        // Pop-ups
        ("popup.wait", "SAČEKAJ...", "PLEASE WAIT..."),
        ("popup.noConnection", "NEMA KONEKCIJE", "NO CONNECTION"),
        ("popup.noConnectionBody", "Proveri internet vezu. Aplikacija će se sama ponovo povezati.",
            "Check your internet connection. The app will reconnect by itself."),
        ("popup.connecting", "POVEZIVANJE...", "CONNECTING..."),
        ("common.understood", "RAZUMEM", "GOT IT"),
        ("award.halfTitle", "POLA GRADA!", "HALF THE CITY!"),
        ("award.halfBody", "Popunio si pola mape. Popuni formular i preuzmi nagradu.",
            "You have filled half the map. Fill in the form and claim your prize."),
        ("award.fullTitle", "GRAD JE POTPUN!", "THE CITY IS COMPLETE!"),
        ("award.fullBody", "Cela mapa je popunjena. Popuni formular i preuzmi glavnu nagradu.",
            "The whole map is filled. Fill in the form and claim the grand prize."),
        ("award.claim", "PREUZMI NAGRADU", "CLAIM THE PRIZE"),
        ("award.blockTitle", "BLOK ZAVRŠEN!", "BLOCK COMPLETE!"),
        ("award.blockBody", "Sve zgrade jednog bloka su na mestu. Samo nastavi!", "Every building of a block is in place. Keep going!"),
        ("award.super", "SUPER", "GREAT"),

        // Option panel
        ("options.title", "MOJ KOD", "MY CODE"),
        ("options.hint", "Pokaži ovaj kod prijatelju da ti pošalje zgrade.", "Show this code to a friend so they can send you buildings."),
        ("options.userCode", "KOD KORISNIKA", "USER CODE"),
        ("options.userCodePlaceholder", "kod korisnika", "user code"),
        ("options.show", "PRIKAŽI", "SHOW"),
        ("options.hide", "SAKRIJ", "HIDE"),
        ("options.switchUser", "Upiši drugi kod i pritisni Enter da se prijaviš kao taj korisnik.",
            "Type another code and press Enter to sign in as that user."),
        ("options.effectsOn", "ZVUCI: UKLJUČENI", "SOUNDS: ON"),
        ("options.effectsOff", "ZVUCI: ISKLJUČENI", "SOUNDS: OFF"),
        ("options.musicOn", "MUZIKA: UKLJUČENA", "MUSIC: ON"),
        ("options.musicOff", "MUZIKA: ISKLJUČENA", "MUSIC: OFF"),
        ("options.language", "JEZIK", "LANGUAGE"),

        // Code redemption
        ("redeem.hint", "Upiši kod sa pakovanja i osvoji nove zgrade.", "Type the code from a package and win new buildings."),
        ("redeem.placeholder", "KOD SA PAKOVANJA", "CODE FROM THE PACKAGE"),
        ("redeem.send", "POŠALJI", "SEND"),
        ("redeem.slots", "TVOJE NOVE ZGRADE", "YOUR NEW BUILDINGS"),
        ("redeem.prompt", "UKUCAJ KOD SA PAKOVANJA", "TYPE THE CODE FROM THE PACKAGE"),
        ("redeem.invalid", "NEISPRAVAN KOD", "INVALID CODE"),
        ("redeem.done", "PREUZMI SLIKE", "DOWNLOAD THE PICTURES"),
        ("redeem.accepted", "KOD JE ISPRAVAN", "THE CODE IS VALID"),

        // Wallet
        ("wallet.free", "BESPLATNE ZGRADE", "FREE BUILDINGS"),
        ("wallet.awarded", "TVOJE ZGRADE", "YOUR BUILDINGS"),
        ("wallet.chosen", "IZABRANO", "CHOSEN"),
        ("wallet.choose", "IZABERI", "CHOOSE"),
        ("selection.drag", "PREVUCI NA MAPU", "DRAG TO THE MAP"),
        ("selection.dragHint", "drži i povuci", "hold and drag"),
        ("selection.placeHint", "Okreni zgradu strelicama, pa je prevuci na slobodno mesto u gradu.",
            "Turn the building with the arrows, then drag it to a free spot in the city."),
        ("selection.galleryHint", "Tvoja zgrada iz kolekcije: okreni je i prevuci na mapu grada.",
            "A building from your collection: turn it and drag it onto the city map."),

        // Exchange
        ("exchange.give", "POKLONI", "GIVE"),
        ("exchange.swap", "RAZMENI", "SWAP"),
        ("exchange.giveHint", "Izaberi zgrade koje poklanjaš prijatelju, pa dodirni IZABERI.", "Choose the buildings you give your friend, then tap CHOOSE."),
        ("exchange.swapHint", "Izaberi zgrade koje nudiš u razmeni, pa dodirni IZABERI.", "Choose the buildings you offer in the swap, then tap CHOOSE."),
        ("exchange.giving", "POKLANJAŠ", "YOU ARE GIVING"),
        ("exchange.giveHow", "Skeniraj lični QR kod prijatelja (on ga otvara u podešavanjima) ili mu pošalji link za poklon.",
            "Scan your friend's personal QR code (they open it in the settings) or send them a gift link."),
        ("exchange.scanFriend", "SKENIRAJ KOD PRIJATELJA", "SCAN YOUR FRIEND'S CODE"),
        ("exchange.sendLink", "POŠALJI LINK", "SEND A LINK"),
        ("exchange.youGive", "DAJEŠ", "YOU GIVE"),
        ("exchange.letScan", "NEKA PRIJATELJ SKENIRA TVOJ KOD", "LET YOUR FRIEND SCAN YOUR CODE"),
        ("exchange.youGet", "DOBIJAŠ", "YOU GET"),
        ("exchange.check", "Proveri šta daješ i šta dobijaš, pa potvrdi. Prijatelj potvrđuje na svom telefonu.",
            "Check what you give and what you get, then confirm. Your friend confirms on their phone."),
        ("exchange.both", "Kad oba telefona potvrde, zgrade menjaju vlasnika.", "Once both phones confirm, the buildings change hands."),
        ("exchange.scan", "SKENIRAJ KOD", "SCAN THE CODE"),
        ("exchange.cancel", "ODUSTANI", "CANCEL"),
        ("exchange.confirm", "POTVRDI", "CONFIRM"),
        ("exchange.scanQr", "SKENIRAJ QR KOD", "SCAN A QR CODE"),
        ("exchange.openPicture", "OTVORI SLIKU", "OPEN A PICTURE"),
        ("exchange.paste", "NALEPI", "PASTE"),
        ("exchange.chooserTitle", "Izaberi sliku QR koda", "Choose a picture of the QR code"),
        ("exchange.cameraStarting", "KAMERA SE UKLJUČUJE…", "THE CAMERA IS STARTING…"),
        ("common.back", "NAZAD", "BACK"),
        ("exchange.again", "NOVA RAZMENA", "NEW SWAP"),
        ("exchange.swapSent", "Uspelo je! Zgrade su na putu do prijatelja.", "It worked! The buildings are on their way to your friend."),
        ("exchange.swapFailed", "Razmena nije uspela. Tvoje zgrade su ostale kod tebe.", "The swap failed. Your buildings stayed with you."),
        ("exchange.giftSent", "Poklon je poslat! Prijatelj ga već ima u galeriji.", "The gift is sent! Your friend already has it in the gallery."),
        ("exchange.giftFailed", "Poklon nije poslat. Tvoje zgrade su ostale kod tebe.", "The gift was not sent. Your buildings stayed with you."),
        ("exchange.noCode", "NA SLICI NEMA QR KODA", "THERE IS NO QR CODE IN THE PICTURE"),
        ("exchange.notPicture", "TO NIJE SLIKA QR KODA", "THAT IS NOT A PICTURE OF A QR CODE"),
        ("exchange.noChooser", "PREVUCI SLIKU NA PROZOR ILI JE NALEPI (CTRL+V)", "DRAG A PICTURE ONTO THE WINDOW OR PASTE IT (CTRL+V)"),
        ("exchange.noCameraHint", "Prevuci sliku QR koda na prozor, nalepi je ili tekst koda (Ctrl+V), ili otvori sliku.",
            "Drag a picture of the QR code onto the window, paste it or the code's text (Ctrl+V), or open a picture."),
        ("exchange.cameraHint", "Uperi kameru u QR kod. Možeš i da prevučeš ili nalepiš sliku koda.",
            "Point the camera at the QR code. You can also drag or paste a picture of the code."),
        ("exchange.sendPicture", "POŠALJI SLIKU", "SEND THE PICTURE"),
        ("exchange.scanOther", "SKENIRAJ QR KOD NA DRUGOM TELEFONU", "SCAN THE QR CODE ON THE OTHER PHONE"),
        ("exchange.nothingChosen", "NEMA ODBRANIH SLIKA ZA SLANJE", "NO PICTURES CHOSEN TO SEND"),
        ("exchange.nothingChosenAgain", "NEMA ODABRANIH SLIKA ZA SLANJE", "NO PICTURES CHOSEN TO SEND"),
        ("exchange.userNotFound", "KORISNIK NIJE PRONAĐEN", "USER NOT FOUND"),
        ("exchange.notDone", "RAZMENA NIJE IZVRŠENA", "THE SWAP WAS NOT MADE"),
        ("exchange.notSent", "SLIKA NIJE POSLATA", "THE PICTURE WAS NOT SENT"),
        ("exchange.sent", "SLIKA POSLATA", "PICTURE SENT"),
        ("exchange.success", "RAZMENA USPEŠNA", "SWAP DONE"),
        ("exchange.expired", "RAZMENA JE ISTEKLA", "THE SWAP HAS EXPIRED"),
        ("exchange.cancelled", "RAZMENA PREKINUTA", "SWAP CANCELLED"),

        // Sharing and links
        ("share.linkTitle", "LINK JE SPREMAN", "THE LINK IS READY"),
        ("share.fileTitle", "SLIKA JE SAČUVANA", "THE PICTURE IS SAVED"),
        ("share.linkHint", "Link je već kopiran: nalepi ga prijatelju.", "The link is already copied: paste it to your friend."),
        ("share.fileHint", "Pošalji je prijatelju mejlom ili je nađi u fascikli.", "Mail it to your friend or find it in the folder."),
        ("share.copy", "KOPIRAJ", "COPY"),
        ("share.copied", "KOPIRANO", "COPIED"),
        ("share.mail", "POŠALJI MEJLOM", "SEND BY MAIL"),
        ("share.folder", "OTVORI FASCIKLU", "OPEN THE FOLDER"),
        ("gift.title", "STIGLE SU ZGRADE", "BUILDINGS HAVE ARRIVED"),
        ("gift.hint", "Prijatelj ti je poslao poklon. Nađi ga u galeriji.", "A friend has sent you a gift. Find it in the gallery."),
        ("gift.ok", "SUPER!", "GREAT!"),
        ("link.used", "LINK JE VEĆ ISKORIŠĆEN ILI JE ISTEKAO", "THE LINK HAS BEEN USED OR HAS EXPIRED"),
        ("link.own", "TO JE TVOJ LINK ZA POKLON", "THAT IS YOUR OWN GIFT LINK"),
        ("link.unknown", "LINK NE POSTOJI ILI JE VEĆ ISKORIŠĆEN", "THE LINK DOES NOT EXIST OR HAS BEEN USED"),

        // Mini-game
        ("game.choose", "IZABERI IGRAČA", "CHOOSE A PLAYER"),
        ("game.chooseHint", "Hvataj sladolede, izbegavaj bombone!", "Catch the ice creams, dodge the sweets!"),
        ("game.boy", "DEČAK", "BOY"),
        ("game.girl", "DEVOJČICA", "GIRL"),
        ("game.play", "IGRAJ", "PLAY"),
        ("game.pause", "PAUZA", "PAUSE"),
        ("game.leaveQuestion", "Da li želiš da izađeš iz igre?", "Do you want to leave the game?"),
        ("game.leave", "IZAĐI", "LEAVE"),
        ("game.over", "KRAJ IGRE", "GAME OVER"),
        ("game.yourScore", "TVOJ REZULTAT", "YOUR SCORE"),
        ("game.best", "NAJBOLJI", "BEST"),
        ("game.last", "PROŠLI", "LAST"),
        ("game.prizes", "NAGRADE", "PRIZES"),
        ("game.again", "IGRAJ PONOVO", "PLAY AGAIN"),
        ("game.share", "PODELI", "SHARE"),
        ("game.points", "POENI", "POINTS"),
        ("game.newBuilding", "NOVA ZGRADA!", "NEW BUILDING!"),
        ("game.shareLine", "Moj rezultat u Mellowpop igri: {0} poena!", "My score in the Mellowpop game: {0} points!"),

        // Sections still to come
        ("soon.label", "USKORO", "COMING SOON"),
        ("soon.back", "NAZAD NA GRAD", "BACK TO THE CITY"),
        ("soon.exchange", "Uskoro ćeš moći da menjaš zgrade sa prijateljima preko QR koda ili linka.",
            "Soon you will be able to swap buildings with friends by QR code or link."),
        ("soon.gallery", "Uskoro ovde stiže galerija svih zgrada koje si sakupio.", "A gallery of every building you have collected is coming here soon."),
        ("soon.city", "Uskoro ovde biraš zgradu iz svoje kolekcije i postavljaš je na mapu grada.",
            "Soon you will pick a building from your collection here and place it on the city map."),
        ("soon.game", "Uskoro stiže igra hvatanja slatkiša: skupljaj poene i osvajaj nove zgrade.",
            "A sweet-catching game is coming soon: score points and win new buildings."),

        // First-run tutorial
        ("tutorial.step", "KORAK {0}/{1}", "STEP {0}/{1}"),
        ("tutorial.welcome", "DOBRO DOŠAO!", "WELCOME!"),
        ("tutorial.welcomeBody", "Skupljaj zgrade, gradi svoj grad i osvoji nagrade.", "Collect buildings, build your city and win prizes."),
        ("tutorial.gift", "TVOJ POKLON", "YOUR GIFT"),
        ("tutorial.giftBody", "Za početak dobijaš ove zgrade. Postavi ih u svoj grad!", "To start, you get these buildings. Place them in your city!"),
        ("tutorial.giftRibbon", "POKLON ZA POČETAK", "A GIFT TO START WITH"),
        ("tutorial.code", "UNESI KOD", "ENTER A CODE"),
        ("tutorial.codeBody", "Kod sa pakovanja donosi nove zgrade. Ukucaj ga i pritisni Enter.",
            "A code from a package brings new buildings. Type it and press Enter."),
        ("tutorial.place", "POSTAVI ZGRADU", "PLACE A BUILDING"),
        ("tutorial.placeBody", "Izaberi zgradu i spusti je na mapu. Popuni grad do kraja i osvoji nagrade!",
            "Pick a building and drop it on the map. Fill the whole city and win prizes!"),
        ("tutorial.next", "DALJE", "NEXT"),
        ("tutorial.go", "KRENI!", "LET'S GO!"),
        ("tutorial.enterHint", "ili pritisni Enter", "or press Enter"),
        ("tutorial.replay", "PONOVI", "REPLAY"),
        ("tutorial.continue", "NASTAVI", "CONTINUE"),
        ("tutorial.pageHint", "Prevuci, okreni točkić ili koristi strelice", "Drag, turn the wheel or use the arrow keys"),
        ("tutorial.howTo", "KAKO SE IGRA · TASTER {0}", "HOW TO PLAY · KEY {0}"),
        ("tutorial.wheel", "TOČKIĆ", "WHEEL"),
        ("tutorial.click", "KLIK", "CLICK"),
        ("tutorial.drag", "PREVUCI", "DRAG"),
        ("tutorial.hold", "DRŽI", "HOLD"),

        // Section tutorials
        ("guide.gallery1", "U galeriji su sve zgrade koje si dobio kodovima sa pakovanja i u igri.",
            "The gallery holds every building you got from package codes and in the game."),
        ("guide.gallery2", "Klikni mišem na zgradu da je vidiš izbliza, pa je jednim klikom postavi u svoj grad.",
            "Click a building to see it up close, then place it in your city with one click."),
        ("guide.gallery3", "Točkićem miša listaš zgrade. Taster 4 otvara galeriju, a Escape te vraća nazad.",
            "The mouse wheel pages through the buildings. Key 4 opens the gallery and Escape takes you back."),
        ("guide.city1", "Ovo je tvoj grad. Postavljaj zgrade na mapu i popuni je do kraja.", "This is your city. Place buildings on the map and fill it up."),
        ("guide.city2", "Prevuci mapu mišem da je pomeraš, a točkićem je približavaš i udaljavaš.",
            "Drag the map with the mouse to move it; the wheel zooms in and out."),
        ("guide.city3", "Drži klik na zgradi da je podigneš i premestiš. Taster 1 te uvek vraća u grad.",
            "Hold the click on a building to pick it up and move it. Key 1 always takes you back to the city."),
        ("guide.code1", "Na svakom pakovanju nalazi se kod. Upiši ga ovde i dobij nove zgrade.", "Every package has a code. Type it here and get new buildings."),
        ("guide.code2", "Ukucaj kod tastaturom ili ga nalepi sa Ctrl+V, pa pritisni Enter.", "Type the code or paste it with Ctrl+V, then press Enter."),
        ("guide.code3", "Nove zgrade odmah stižu u galeriju. Taster 2 otvara ovaj ekran.", "New buildings arrive in the gallery at once. Key 2 opens this screen."),
        ("guide.exchange1", "Razmenjuj zgrade sa prijateljima: izaberi šta nudiš, a prijatelj bira šta daje zauzvrat.",
            "Swap buildings with friends: choose what you offer, and your friend picks what to give in return."),
        ("guide.exchange2", "Pokaži svoj QR kod ili skeniraj prijateljev. Sliku koda prevuci u prozor ili je nalepi sa Ctrl+V.",
            "Show your QR code or scan your friend's. Drag a picture of the code into the window or paste it with Ctrl+V."),
        ("guide.exchange3", "Razmena važi tek kad je oboje potvrdite. Taster 3 otvara razmenu.", "A swap counts only once you both confirm it. Key 3 opens the exchange."),
        ("guide.game1", "Hvataj sladolede i skupljaj poene, a bombone izbegavaj: imaš tri života.",
            "Catch ice creams and score points, but dodge the sweets: you have three lives."),
        ("guide.game2", "Lik pomeraš levo-desno tako što ga prevlačiš mišem. Escape zaustavlja igru.",
            "Move the character left and right by dragging it with the mouse. Escape stops the game."),
        ("guide.game3", "Uz malo sreće pašće i nagrada: nova zgrada za tvoj grad! Taster 5 pokreće igru.",
            "With a little luck a prize falls too: a new building for your city! Key 5 starts the game."),
    ];

    /// <summary>Texts shown as they are in every language: the brand, key caps, marks.</summary>
    public static readonly HashSet<string> Kept = new(StringComparer.Ordinal)
    {
        "MELLOWPOP", "MELLOW", "POP", "AR", "CTRL", "ENTER", "ESC", "OK",
    };

    /// <summary>Words that stay Latin in Cyrillic texts: key names as the keyboard shows them.</summary>
    public static readonly HashSet<string> LatinInCyrillic = new(StringComparer.Ordinal)
    {
        "Ctrl", "CTRL", "V", "Enter", "Escape",
    };

    /// <summary>Names of the languages as the language picker shows them, each in its own script.</summary>
    public static readonly (string code, string name, string description)[] Languages =
    [
        ("sr-Latn", "Latinica", "Srpski (latinica)"),
        ("sr-Cyrl", "Ћирилица", "Српски (ћирилица)"),
        ("en", "English", "English"),
    ];
}
