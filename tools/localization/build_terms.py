#!/usr/bin/env python3
"""Writes src/Sipwheel.Game/Resources/Localization/terms.csv (RFC 4180, UTF-8) from the table below.

One row per term: (term, English, French, German, Spanish). Further languages each keep their texts
in langs/<code>.json ({"language": "<name>", "terms": {term: text}}), which must give every term; their
columns follow in the order of LATER below. Texts that the game appends to a challenge (Game/Extra/...)
begin with two line feeds; "Game/txtdarerate" is followed by a digit.
The same rules write the small per-screen tables (SCREENS), whose terms the game loads beside terms.csv.
Run: python3 tools/localization/build_terms.py
"""
import csv
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
FOLDER = os.path.join(ROOT, "src", "Sipwheel.Game", "Resources", "Localization")
LANGS = os.path.join(os.path.dirname(os.path.abspath(__file__)), "langs")

# Languages after the first four, in column order; a language joins when its file exists.
LATER = ["it", "nl", "pl", "ru"]

TERMS = [
    # Start-up loader
    ("Loading/Sentences/00", "Chilling the glasses…", "On met les verres au frais…", "Gläser werden vorgekühlt…", "Enfriando los vasos…"),
    ("Loading/Sentences/01", "Shuffling the challenges…", "On mélange les défis…", "Aufgaben werden gemischt…", "Barajando los retos…"),
    ("Loading/Sentences/02", "Hiding the embarrassing ones… just kidding.", "On cache les plus gênants… on rigole.", "Die peinlichsten werden versteckt… Spaß.", "Escondiendo los más vergonzosos… es broma."),
    ("Loading/Sentences/03", "Warming up the wheel…", "On fait chauffer la roue…", "Das Rad wird warmgedreht…", "Calentando la ruleta…"),
    ("Loading/Sentences/04", "Counting the ice cubes…", "On compte les glaçons…", "Eiswürfel werden gezählt…", "Contando los cubitos…"),
    ("Loading/Sentences/05", "Loading the confetti cannon…", "On charge le canon à confettis…", "Die Konfettikanone wird geladen…", "Cargando el cañón de confeti…"),
    ("Loading/Sentences/06", "Polishing the party hats…", "On astique les chapeaux de fête…", "Partyhüte werden poliert…", "Sacando brillo a los gorros de fiesta…"),
    ("Loading/Sentences/07", "Finding someone to blame…", "On cherche un coupable…", "Suche nach einem Sündenbock…", "Buscando a quién echarle la culpa…"),
    ("Loading/Title", "Loading…", "Chargement…", "Wird geladen…", "Cargando…"),
    ("Loading/Error/Title", "No challenges yet", "Pas encore de défis", "Noch keine Aufgaben", "Aún no hay retos"),
    ("Loading/Error/Message", "We couldn't load the challenges. Check your internet connection and try again.",
     "Impossible de charger les défis. Vérifie ta connexion internet et réessaie.",
     "Die Aufgaben konnten nicht geladen werden. Prüft eure Internetverbindung und versucht es noch mal.",
     "No hemos podido cargar los retos. Revisa tu conexión a internet e inténtalo de nuevo."),
    ("Loading/Error/Retry", "Try again", "Réessayer", "Noch mal versuchen", "Reintentar"),
    ("Loading/Error/Contact", "Contact us", "Nous contacter", "Kontakt", "Contáctanos"),
    ("Loading/Error/Continue", "Continue anyway", "Continuer quand même", "Trotzdem weiter", "Continuar igualmente"),

    # Roster and avatar picker
    ("Player/Title", "Who's playing?", "Qui joue ?", "Wer spielt mit?", "¿Quién juega?"),
    ("Player/AddPlaceholder", "Add a player…", "Ajouter un joueur…", "Spieler hinzufügen…", "Añadir jugador…"),
    ("Player/MinPlayers", "At least two players to start", "Au moins deux personnes pour commencer", "Mindestens zwei Leute zum Starten", "Mínimo dos jugadores para empezar"),
    ("Player/NeedTwoToPlay", "Add at least two players to play", "Ajoute au moins deux joueurs pour jouer", "Fügt mindestens zwei Leute zum Spielen hinzu", "Añade al menos dos jugadores para jugar"),
    ("Player/KeepTwo", "A game needs at least two players", "Une partie se joue à deux minimum", "Ein Spiel braucht mindestens zwei Leute", "Una partida necesita al menos dos jugadores"),
    ("Player/NameCut", "Long name shortened", "Nom trop long, raccourci", "Langer Name gekürzt", "Nombre largo acortado"),
    ("Player/Removed", "{name} removed", "Tu as retiré {name}", "{name} entfernt", "Has quitado a {name}"),
    ("Player/Undo", "Undo", "Annuler", "Rückgängig", "Deshacer"),
    ("Player/Play", "Play", "Jouer", "Los geht's", "Jugar"),
    ("Player/RateUs", "Rate us", "Nous noter", "Bewerten", "Valóranos"),
    ("Player/ContactUs", "Contact", "Contact", "Kontakt", "Contacto"),
    ("Player/EditPlayers", "Players", "Joueurs", "Spieler", "Jugadores"),
    ("Player/Done", "Done", "Terminé", "Fertig", "Listo"),
    ("Avatar/Title", "Pick an avatar", "Choisis ton avatar", "Wähl deinen Avatar", "Elige tu avatar"),
    ("Avatar/Close", "Close", "Fermer", "Schließen", "Cerrar"),

    # Phone room (the roster's room panel and the phone page)
    ("Phones/Button", "Phones", "Téléphones", "Handys", "Móviles"),
    ("Phones/Scan", "Scan with your phone to join", "Scanne avec ton téléphone pour rejoindre", "Mit dem Handy scannen und mitmachen", "Escanea con el móvil para unirte"),
    ("Phones/Count", "Phones in: {n}", "Téléphones connectés : {n}", "Handys dabei: {n}", "Móviles conectados: {n}"),
    ("Phones/CloseRoom", "Close the room", "Fermer le salon", "Raum schließen", "Cerrar la sala"),
    ("Phones/Back", "Back", "Retour", "Zurück", "Volver"),
    ("Phones/Opening", "Opening the room…", "Ouverture du salon…", "Raum wird geöffnet…", "Abriendo la sala…"),
    ("Phones/Name", "Your name", "Ton prénom", "Dein Name", "Tu nombre"),
    ("Phones/Join", "Join", "Rejoindre", "Mitmachen", "Unirme"),
    ("Phones/Avatar", "Tap an avatar to switch", "Touche un avatar pour changer", "Tippe auf einen Avatar zum Wechseln", "Toca un avatar para cambiar"),
    ("Phones/Write", "Write a challenge in secret", "Écris un défi en secret", "Schreib heimlich eine Aufgabe", "Escribe un reto en secreto"),
    ("Phones/WriteHint", "The game fills in {Player1}, {Player2} and {sips}", "Le jeu remplace {Player1}, {Player2} et {sips}", "Das Spiel setzt {Player1}, {Player2} und {sips} ein", "El juego rellena {Player1}, {Player2} y {sips}"),
    ("Phones/Send", "Save", "Enregistrer", "Speichern", "Guardar"),
    ("Phones/Saved", "Saved! It may come up on an own-challenge turn.", "Enregistré ! Il pourra tomber lors d'un tour de défis perso.", "Gespeichert! Sie kann in einer Runde mit eigenen Aufgaben drankommen.", "¡Guardado! Puede salir en un turno de retos propios."),
    ("Phones/NotSaved", "Not saved. Try again.", "Pas enregistré. Réessaie.", "Nicht gespeichert. Versuch es noch mal.", "No se ha guardado. Inténtalo de nuevo."),
    ("Phones/Marker", "Between braces, only {Player1}, {Player2} and {sips}", "Entre accolades, seulement {Player1}, {Player2} et {sips}", "In geschweiften Klammern nur {Player1}, {Player2} und {sips}", "Entre llaves, solo {Player1}, {Player2} y {sips}"),
    ("Phones/Waiting", "The card shows here once the game starts", "La carte s'affiche ici quand la partie commence", "Sobald das Spiel läuft, erscheint hier die Karte", "La carta aparecerá aquí cuando empiece la partida"),
    ("Phones/YourTurn", "Your turn!", "À toi de jouer !", "Du bist dran!", "¡Te toca!"),
    ("Phones/Like", "Like", "J'aime", "Gefällt mir", "Me gusta"),
    ("Phones/Dislike", "Dislike", "J'aime pas", "Gefällt mir nicht", "No me gusta"),
    ("Phones/Next", "Next", "Suivant", "Weiter", "Siguiente"),
    ("Phones/Closed", "The room is closed. Thanks for playing!", "Le salon est fermé. Merci d'avoir joué !", "Der Raum ist geschlossen. Danke fürs Mitspielen!", "La sala está cerrada. ¡Gracias por jugar!"),
    ("Phones/Slow", "Easy there, one tap at a time", "Doucement, une touche à la fois", "Langsam, ein Tipp nach dem anderen", "Tranquilo, de uno en uno"),
    ("Phones/Full", "The room is full", "Le salon est complet", "Der Raum ist voll", "La sala está llena"),
    ("Phones/Judged", "Thanks for your vote", "Merci pour ton vote", "Danke für deine Stimme", "Gracias por tu voto"),
    ("Phones/Lost", "Connection lost, reconnecting…", "Connexion perdue, reconnexion…", "Verbindung weg, verbinde neu…", "Conexión perdida, reconectando…"),

    # Category selection
    ("Menu/Title", "Pick your packs", "Choisis tes packs", "Wähl eure Packs", "Elige tus packs"),
    ("Menu/All packs selected", "All packs selected", "Tous les packs choisis", "Alle Packs gewählt", "Todos los packs elegidos"),
    ("Menu/Select all packs", "Select all packs", "Choisir tous les packs", "Alle Packs wählen", "Elegir todos los packs"),
    ("Menu/TeamFightTooFew", "Team Fight needs four players or more. Add players first!",
     "Le Choc des équipes demande au moins quatre personnes. Ajoutez-en d'abord !",
     "Das Teamduell braucht mindestens vier Personen. Fügt erst welche hinzu!",
     "La Batalla de equipos necesita cuatro personas o más. ¡Añadid más primero!"),
    ("Menu/NoPackSelected", "Tick at least one pack to play.", "Coche au moins un pack pour jouer.", "Wählt mindestens ein Pack aus.", "Marca al menos un pack para jugar."),
    ("Menu/TeamFightAlone", "Team Fight is played on its own, by four players or more.", "Le Choc des équipes se joue à part, à partir de quatre personnes.", "Das Teamduell wird allein gespielt, ab vier Personen.", "La Batalla de equipos se juega sola, con cuatro personas o más."),
    ("Menu/Play", "Let's go!", "C'est parti !", "Auf geht's!", "¡Vamos!"),
    ("Menu/Back", "Back", "Retour", "Zurück", "Atrás"),

    # Game screen
    ("Game/Next", "Next", "Suivant", "Weiter", "Siguiente"),
    ("Game/Back", "Back", "Retour", "Zurück", "Atrás"),
    ("Game/AllPlayers", "Everyone", "Tout le monde", "Alle", "Todos"),
    ("Game/Draw/Title", "Who's up?", "À qui le tour ?", "Wer ist dran?", "¿A quién le toca?"),
    ("Game/OwnQuestions", "Our challenges", "Nos défis", "Eigene Aufgaben", "Nuestros retos"),
    ("Game/RateUs", "Rate us", "Nous noter", "Bewerten", "Valóranos"),
    ("Game/timer/ready", "Tap when you're ready!", "Touche l'écran quand tu veux !", "Tippen, wenn ihr bereit seid!", "¡Toca la pantalla cuando quieras!"),
    ("Game/timer/go", "Go!", "C'est parti !", "Los!", "¡Ya!"),
    ("Game/timer/timesup", "Time's up!", "Temps écoulé !", "Zeit ist um!", "¡Se acabó el tiempo!"),
    ("Game/Pass", "Pass", "Passer", "Passen", "Pasar"),
    ("Game/Extra/Mode7", "\n\n<size=80%>Five seconds. Tap to start the clock!</size>",
     "\n\n<size=80%>Cinq secondes. Touche l'écran pour lancer le chrono !</size>",
     "\n\n<size=80%>Fünf Sekunden. Tippt, um die Uhr zu starten!</size>",
     "\n\n<size=80%>Cinco segundos. ¡Toca la pantalla para empezar la cuenta!</size>"),
    ("Game/Extra/Mode7/Allplayers", "\n\n<size=80%>One countdown for the whole group. Tap to start the clock!</size>",
     "\n\n<size=80%>Cinq secondes pour tout le groupe. Touche l'écran pour lancer le chrono !</size>",
     "\n\n<size=80%>Ein Countdown für die ganze Runde. Tippt, um die Uhr zu starten!</size>",
     "\n\n<size=80%>Una sola cuenta atrás para todo el grupo. ¡Toca la pantalla para empezar la cuenta!</size>"),
    ("Game/Extra/Mode8", "\n\n<size=80%>Three seconds to choose. No take-backs!</size>",
     "\n\n<size=80%>Trois secondes pour choisir. Pas de retour en arrière !</size>",
     "\n\n<size=80%>Drei Sekunden Bedenkzeit. Kein Zurück!</size>",
     "\n\n<size=80%>Tres segundos para elegir. ¡Sin marcha atrás!</size>"),
    ("Game/Extra/Mode8/Allplayers", "\n\n<size=80%>On three, everyone points at once!</size>",
     "\n\n<size=80%>À trois, tout le monde pointe du doigt !</size>",
     "\n\n<size=80%>Auf drei zeigen alle gleichzeitig!</size>",
     "\n\n<size=80%>A la de tres, ¡todos señalan a la vez!</size>"),
    ("Game/txtdarerate", "Mood check! Too low? Too high? Tell the wheel! Its guess for tonight's party, out of 5: ",
     "Petit sondage ! Trop bas ? Trop haut ? Dites-le à la roue ! Sa note sur 5 pour la soirée : ",
     "Stimmungscheck! Zu niedrig? Zu hoch? Sagt es dem Rad! Sein Tipp für den Abend, von 1 bis 5: ",
     "¡Termómetro de fiesta! ¿Muy bajo? ¿Muy alto? ¡Decídselo a la ruleta! Su apuesta para esta noche, sobre 5: "),
    ("Game/everyone", "everyone", "tout le monde", "alle", "todos"),
    ("Game/someone", "the player on your left", "la personne à ta gauche", "die Person links von dir", "quien esté a tu izquierda"),
    ("Game/NoChallenge", "These packs have no challenges left to deal. Pick other packs!",
     "Ces packs n'ont plus de défis à proposer. Choisis-en d'autres !",
     "In diesen Packs sind keine Aufgaben mehr. Wählt andere Packs!",
     "Estos packs no tienen más retos. ¡Elegid otros!"),
    ("Game/Review/Title", "Having a good time?", "Vous passez un bon moment ?", "Habt ihr Spaß?", "¿Qué tal la fiesta?"),
    ("Game/Review/Text", "If you like Sipwheel, a few stars on the store page help us a lot.",
     "Si Sipwheel te plaît, quelques étoiles sur la page du store nous aident beaucoup.",
     "Wenn euch Sipwheel gefällt, helfen uns ein paar Sterne im Store sehr.",
     "Si te gusta Sipwheel, unas estrellas en la tienda nos ayudan muchísimo."),
    ("Game/Review/Rate", "Rate Sipwheel", "Noter Sipwheel", "Sipwheel bewerten", "Valorar Sipwheel"),
    ("Game/Review/NotNow", "Not now", "Pas maintenant", "Jetzt nicht", "Ahora no"),
    ("Game/End/Ask", "End the game?", "Terminer la partie ?", "Spiel beenden?", "¿Terminar la partida?"),
    ("Game/End/End", "End the game", "Terminer", "Beenden", "Terminar"),
    ("Game/End/Keep", "Keep playing", "Continuer", "Weiterspielen", "Seguir jugando"),
    ("Game/End/Recap", "That was the game", "C'était la partie", "Das war das Spiel", "Así fue la partida"),
    ("Game/End/Turns", "Turns played: {0}", "Tours joués : {0}", "Gespielte Runden: {0}", "Turnos jugados: {0}"),
    ("Game/End/PlayerTurns", "{0}: {1} turns", "{0} : {1} tours", "{0}: {1} Runden", "{0}: {1} turnos"),
    ("Game/End/Favourite", "Favourite card: {0}", "Carte préférée : {0}", "Lieblingskarte: {0}", "Carta favorita: {0}"),
    ("Game/End/Disliked", "Most disliked: {0}", "La moins aimée : {0}", "Am wenigsten gemocht: {0}", "La menos querida: {0}"),
    ("Game/End/PlayAgain", "Play again", "Rejouer", "Nochmal spielen", "Jugar otra vez"),
    ("Game/End/Done", "Done", "Terminé", "Fertig", "Listo"),
    ("Game/TeamName/Title", "Name your teams", "Nommez vos équipes", "Benennt eure Teams", "Nombres de los equipos"),
    ("Game/TeamName/Team1", "Team 1 name", "Nom de l'équipe 1", "Name von Team 1", "Nombre del equipo 1"),
    ("Game/TeamName/Team2", "Team 2 name", "Nom de l'équipe 2", "Name von Team 2", "Nombre del equipo 2"),
    ("Game/TeamName/Go", "Fight!", "Au combat !", "Kampf!", "¡A luchar!"),
    ("Game/LikeTip/Title", "Love it or hate it?", "Tu adores ou tu détestes ?", "Top oder Flop?", "¿Te encanta o lo odias?"),
    ("Game/LikeTip/Text", "Tell us with the thumbs. A challenge you dislike never comes back on this device.",
     "Dites-le avec les pouces. Un défi que vous n'aimez pas ne reviendra plus sur cet appareil.",
     "Sagt es uns mit dem Daumen. Eine Aufgabe, die ihr nicht mögt, kommt auf diesem Gerät nie wieder.",
     "Dilo con los pulgares. Un reto que no guste no volverá a salir en este dispositivo."),
    ("Game/LikeTip/Like", "Love it", "J'adore", "Top", "Me encanta"),
    ("Game/LikeTip/Dislike", "Not for us", "Bof", "Flop", "Paso"),

    # Language choice
    ("Settings/language", "English", "French", "German", "Spanish"),
    ("Settings/languagemrxcontent", "en", "fr", "de", "es"),
    ("Settings/flagsprite", "flag_en", "flag_fr", "flag_de", "flag_es"),
    ("Language support", "en", "fr", "de", "es"),
    ("Language/Title", "Language", "Langue", "Sprache", "Idioma"),
    ("Language/English", "English", "English", "English", "English"),
    ("Language/French", "Français", "Français", "Français", "Français"),
    ("Language/German", "Deutsch", "Deutsch", "Deutsch", "Deutsch"),
    ("Language/Spanish", "Español", "Español", "Español", "Español"),
    ("Language/Italian", "Italiano", "Italiano", "Italiano", "Italiano"),
    ("Language/Dutch", "Nederlands", "Nederlands", "Nederlands", "Nederlands"),
    ("Language/Polish", "Polski", "Polski", "Polski", "Polski"),
    ("Language/Russian", "Русский", "Русский", "Русский", "Русский"),
    ("Language/Confirm/Title", "Language changed", "Langue modifiée", "Sprache geändert", "Idioma cambiado"),
    ("Language/Confirm/Text", "Restart the app to get the challenges in your new language.",
     "Relance l'appli pour recevoir les défis dans ta nouvelle langue.",
     "Starte die App neu, um die Aufgaben in der neuen Sprache zu bekommen.",
     "Reinicia la app para recibir los retos en tu nuevo idioma."),
    ("Language/Confirm/Ok", "Restart the app", "Relancer l'appli", "App neu starten", "Reiniciar la app"),

    # Daily notice
    ("Notice/Title", "Before we start", "Avant de commencer", "Bevor es losgeht", "Antes de empezar"),
    ("Notice/Text", "This game is for adults. Nobody has to drink: Zero Proof is always there, and any challenge can be skipped. Drink water between rounds, know your limits, and never drive after drinking.",
     "Ce jeu est réservé aux adultes. Personne n'est obligé de boire : Zéro degré est toujours là et chaque défi peut être passé. Buvez de l'eau entre les tours, connaissez vos limites et ne prenez jamais le volant après avoir bu.",
     "Dieses Spiel ist für Erwachsene. Niemand muss trinken: Null Promille ist immer dabei, und jede Aufgabe darf ausgelassen werden. Trinkt zwischendurch Wasser, kennt eure Grenzen und fahrt nie nach dem Trinken.",
     "Este juego es para adultos. Nadie tiene que beber: Cero grados siempre está ahí y cualquier reto se puede saltar. Beban agua entre rondas, conozcan sus límites y nunca conduzcan después de beber."),
    ("Notice/Understood", "Got it", "Compris", "Verstanden", "Entendido"),

    # Notification permission
    ("Push/Title", "Stay in the loop", "Reste dans la boucle", "Bleibt auf dem Laufenden", "No te pierdas nada"),
    ("Push/Text", "Allow notifications to hear about new packs and party ideas.",
     "Active les notifications pour découvrir les nouveaux packs et nos idées de soirée.",
     "Erlaubt Mitteilungen, um von neuen Packs und Partyideen zu erfahren.",
     "Activa las notificaciones para enterarte de los packs nuevos e ideas para tus fiestas."),
    ("Push/Allow", "Allow", "Autoriser", "Erlauben", "Permitir"),
    ("Push/Later", "Not now", "Plus tard", "Später", "Ahora no"),

    # Own challenges: the list and the editor
    ("Own/Title", "Our challenges", "Nos défis", "Eigene Aufgaben", "Nuestros retos"),
    ("Own/Hint", "Challenges that are on come up every fifth turn.",
     "Les défis activés sortent tous les cinq tours.",
     "Eingeschaltete Aufgaben kommen jede fünfte Runde dran.",
     "Los retos activados salen cada cinco turnos."),
    ("Own/Empty", "No challenges of your own yet. Write the first one!",
     "Pas encore de défis perso. Écrivez le premier !",
     "Noch keine eigenen Aufgaben. Schreibt die erste!",
     "Todavía no hay retos propios. ¡Escribe el primero!"),
    ("Own/Add", "Write a challenge", "Écrire un défi", "Aufgabe schreiben", "Escribir un reto"),
    ("Own/On", "On", "Oui", "An", "Sí"),
    ("Own/Off", "Off", "Non", "Aus", "No"),
    ("Own/NotSaved", "Not saved: no connection", "Non enregistré : pas de connexion", "Nicht gespeichert: keine Verbindung", "No guardado: sin conexión"),
    ("Own/TooLong", "Too long to save: shorten it a little", "Trop long pour être enregistré : raccourcis-le un peu",
     "Zu lang zum Speichern: kürz sie ein wenig", "Demasiado largo para guardarlo: acórtalo un poco"),
    ("Own/Full", "Not saved: 500 challenges at most. Delete one first", "Non enregistré : 500 défis au maximum. Supprime-en un d'abord",
     "Nicht gespeichert: höchstens 500 Aufgaben. Lösch zuerst eine", "No guardado: 500 retos como máximo. Borra uno primero"),
    ("Own/Edit/BadMarker", "In braces, only {Player1}, {Player2} or {sips}", "Entre accolades, seulement {Player1}, {Player2} ou {sips}",
     "In Klammern nur {Player1}, {Player2} oder {sips}", "Entre llaves, solo {Player1}, {Player2} o {sips}"),
    ("Own/Edit/DiscardAsk", "Discard your changes?", "Abandonner tes modifications ?", "Änderungen verwerfen?", "¿Descartar los cambios?"),
    ("Own/Edit/Keep", "Keep editing", "Continuer", "Weiter bearbeiten", "Seguir editando"),
    ("Own/Edit/DiscardYes", "Discard", "Abandonner", "Verwerfen", "Descartar"),
    ("Own/Chip/Player1", "Player 1", "Joueur·euse 1", "Person 1", "Jugador 1"),
    ("Own/Chip/Player2", "Player 2", "Joueur·euse 2", "Person 2", "Jugador 2"),
    ("Own/Chip/Sips", "sips", "gorgées", "Schlucke", "tragos"),
    ("Own/Edit/Title", "Your challenge", "Ton défi", "Deine Aufgabe", "Tu reto"),
    ("Own/Edit/Placeholder", "Type your challenge here…", "Écris ton défi ici…", "Schreib deine Aufgabe hier…", "Escribe tu reto aquí…"),
    ("Own/Edit/Limit", "Up to 300 characters", "300 caractères au maximum", "Höchstens 300 Zeichen", "Hasta 300 caracteres"),
    ("Own/Edit/AddPlayer", "Player", "Joueur·euse", "Person", "Jugador"),
    ("Own/Edit/AddSips", "Sips", "Gorgées", "Schlucke", "Tragos"),
    ("Own/Legend/Player1", "the drawn player", "la personne tirée au sort", "die gezogene Person", "la persona sorteada"),
    ("Own/Legend/Player2", "a second player", "une deuxième personne", "eine zweite Person", "una segunda persona"),
    ("Own/Legend/Sips", "a number of sips, 2 to 4", "un nombre de gorgées, de 2 à 4", "eine Zahl Schlucke, 2 bis 4", "un número de tragos, de 2 a 4"),
    ("Own/Edit/Save", "Save", "Enregistrer", "Speichern", "Guardar"),
    ("Own/Edit/Discard", "Discard", "Annuler", "Verwerfen", "Descartar"),

]

# Terms of the draw overlay and the start-up screen, kept in tables of their own.
SCREENS = {
    "screens-draw.csv": [
        ("Game/Draw/AllPlayers", "Everyone!", "Tout le monde !", "Alle zusammen!", "¡Todos!"),
    ],
    "screens-start.csv": [
        ("Loading/Tagline", "Spin it. Sip it. Laugh it off.", "Fais tourner. Bois un coup. Ris-en.",
         "Drehen. Trinken. Drüber lachen.", "Gira. Bebe. Ríete."),
    ],
}

HEADER = ["Term", "English", "French", "German", "Spanish"]


def later_languages():
    out = []
    for code in LATER:
        path = os.path.join(LANGS, code + ".json")
        if os.path.exists(path):
            doc = json.load(open(path, encoding="utf-8"))
            out.append((code, doc["language"], doc["terms"]))
    return out


def write_table(name, rows, later):
    keys = [t[0] for t in rows]
    dupes = {k for k in keys if keys.count(k) > 1}
    if dupes:
        raise SystemExit(f"{name}: duplicate terms: {sorted(dupes)}")
    full = []
    for row in rows:
        if len(row) != 5 or any(not cell for cell in row):
            raise SystemExit(f"{name}: incomplete row: {row[0]}")
        extra = []
        for code, _, terms in later:
            text = terms.get(row[0])
            if not text:
                raise SystemExit(f"langs/{code}.json: no text for {row[0]}")
            extra.append(text)
        full.append(list(row) + extra)
    with open(os.path.join(FOLDER, name), "w", encoding="utf-8", newline="") as f:
        w = csv.writer(f, lineterminator="\r\n", quoting=csv.QUOTE_MINIMAL)
        w.writerow(HEADER + [lang for _, lang, _ in later])
        w.writerows(full)
    print(f"{name}: {len(rows)} terms, {len(HEADER) - 1 + len(later)} languages")


def main():
    later = later_languages()
    known = {t[0] for t in TERMS} | {t[0] for rows in SCREENS.values() for t in rows}
    for code, _, terms in later:
        unknown = sorted(set(terms) - known)
        if unknown:
            raise SystemExit(f"langs/{code}.json: terms the tables do not have: {unknown}")
    os.makedirs(FOLDER, exist_ok=True)
    write_table("terms.csv", TERMS, later)
    for name, rows in SCREENS.items():
        write_table(name, rows, later)


if __name__ == "__main__":
    main()
