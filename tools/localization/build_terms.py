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
    # Couples, marked with the heart of a roster entry
    ("Player/CouplePick", "{name}: now tap your partner's heart", "{name}, touche maintenant le cœur de ta moitié", "{name}, tipp jetzt das Herz deines Schatzes an", "{name}, ahora toca el corazón de tu pareja"),
    ("Player/CoupleWith", "Couple with {name}", "En couple avec {name}", "Paar mit {name}", "En pareja con {name}"),
    ("Avatar/Title", "Pick an avatar", "Choisis ton avatar", "Wähl deinen Avatar", "Elige tu avatar"),
    ("Avatar/Close", "Close", "Fermer", "Schließen", "Cerrar"),

    # Who drinks: not drinking tonight, tapping out, the group's cap, and what a card says instead of sips
    ("Player/NotDrinking", "Not drinking", "Ne boit pas", "Trinkt nicht", "No bebe"),
    ("Player/TapOut", "Tap out", "Pause alcool", "Trinkpause", "Me planto"),
    ("Player/NotDrinkingOn", "{name} is not drinking: forfeits instead of sips", "{name} ne boit pas : des gages à la place des gorgées", "{name} trinkt nicht: Aufgaben statt Schlucke", "{name} no bebe: prendas en lugar de tragos"),
    ("Player/NotDrinkingOff", "{name} is drinking again", "{name} boit à nouveau", "{name} trinkt wieder mit", "{name} vuelve a beber"),
    ("Player/TappedOut", "{name} tapped out: forfeits from now on", "{name} fait une pause : des gages à partir de maintenant", "{name} macht Trinkpause: ab jetzt Aufgaben", "{name} se planta: prendas a partir de ahora"),
    ("Player/SipCap", "Sip cap: {0}", "Limite de gorgées : {0}", "Schluck-Limit: {0}", "Límite de tragos: {0}"),
    ("Player/SipCap/Off", "off", "aucune", "aus", "ninguno"),
    ("Player/SipCap/PerHour", "{0} an hour", "{0} par heure", "{0} pro Stunde", "{0} por hora"),
    ("Comfort/InsteadOfSips", "{name}, instead of sips: {forfeit}", "{name}, à la place des gorgées : {forfeit}", "{name}, statt Schlucken: {forfeit}", "{name}, en lugar de tragos: {forfeit}"),
    ("Comfort/Forfeit/0", "tell the group a joke.", "raconter une blague au groupe.", "der Runde einen Witz erzählen.", "contarle un chiste al grupo."),
    ("Comfort/Forfeit/1", "swap seats with someone you choose.", "changer de place avec la personne de ton choix.", "mit jemandem deiner Wahl den Platz tauschen.", "cambiar de sitio con quien elijas."),
    ("Comfort/Forfeit/2", "pay the player on your left a sincere compliment.", "faire un vrai compliment à la personne à ta gauche.", "der Person links von dir ein ehrliches Kompliment machen.", "hacerle un cumplido sincero a quien tengas a la izquierda."),
    ("Comfort/Forfeit/3", "do your best impression of someone famous.", "imiter une célébrité de ton mieux.", "eine berühmte Person so gut wie möglich nachmachen.", "imitar a un famoso lo mejor posible."),
    ("Comfort/Forfeit/4", "share a fun fact nobody here knows.", "raconter une anecdote que personne ici ne connaît.", "etwas Kurioses erzählen, das hier keiner weiß.", "contar un dato curioso que nadie aquí conozca."),
    ("Comfort/Forfeit/5", "say a tongue twister three times in a row.", "dire un virelangue trois fois de suite.", "einen Zungenbrecher dreimal hintereinander sagen.", "decir un trabalenguas tres veces seguidas."),
    ("Comfort/CapReached", "{name} has had their share for now: forfeits from here. Water's on the house!", "{name} a eu sa part pour l'instant : place aux gages. L'eau, c'est la maison qui offre !", "{name} hat fürs Erste genug: ab jetzt gibt's Aufgaben. Wasser geht aufs Haus!", "{name} ya ha tenido su parte por ahora: a partir de aquí, prendas. ¡El agua corre a cuenta de la casa!"),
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
    ("Phones/NotDrinking", "I'm not drinking tonight", "Je ne bois pas ce soir", "Ich trinke heute nicht", "Esta noche no bebo"),
    ("Phones/NotDrinkingOn", "You get forfeits instead of sips", "Tu as des gages à la place des gorgées", "Du bekommst Aufgaben statt Schlucke", "Te tocan prendas en lugar de tragos"),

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
    ("Menu/CouplesNeedCouple", "For couples: mark a couple among the players first.", "Pour les couples : indique d'abord un couple parmi les joueurs.", "Für Paare: Markiert zuerst ein Paar in der Spielerliste.", "Para parejas: marca primero una pareja entre los jugadores."),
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
    ("Game/End/PlayerTurn", "{0}: 1 turn", "{0} : 1 tour", "{0}: 1 Runde", "{0}: 1 turno"),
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
    # Sharing the own challenges as a .sipwheel file
    ("Own/Share/Export", "Export", "Exporter", "Exportieren", "Exportar"),
    ("Own/Share/Import", "Import", "Importer", "Importieren", "Importar"),
    ("Own/Share/Exported", "Challenges saved: {count}. File: {folder}", "Défis enregistrés : {count}. Fichier : {folder}", "Aufgaben gespeichert: {count}. Datei: {folder}", "Retos guardados: {count}. Archivo: {folder}"),
    ("Own/Share/Imported", "Added from {file}: {count}", "Ajoutés depuis {file} : {count}", "Aus {file} hinzugefügt: {count}", "Añadidos desde {file}: {count}"),
    ("Own/Share/NothingToExport", "No challenges of your own to export yet.", "Aucun défi à exporter pour l'instant.", "Noch keine eigenen Aufgaben zum Exportieren.", "Aún no hay retos propios para exportar."),
    ("Own/Share/ExportFailed", "The export did not work: no connection or no room to save.", "L'export n'a pas marché : pas de connexion ou pas de place pour enregistrer.", "Export fehlgeschlagen: keine Verbindung oder kein Platz zum Speichern.", "No se ha podido exportar: sin conexión o sin espacio para guardar."),
    ("Own/Share/NoFile", "Drop a .sipwheel file on the window, or put it in {folder}.", "Dépose un fichier .sipwheel sur la fenêtre, ou mets-le dans {folder}.", "Zieht eine .sipwheel-Datei aufs Fenster oder legt sie in {folder}.", "Arrastra un archivo .sipwheel a la ventana o ponlo en {folder}."),
    ("Own/Share/Refused", "{file} was not imported: {reason}", "{file} n'a pas été importé : {reason}", "{file} wurde nicht importiert: {reason}", "No se ha importado {file}: {reason}"),
    ("Own/Share/Why/Damaged", "it is not a Sipwheel pack, or it is damaged.", "ce n'est pas un pack Sipwheel, ou il est abîmé.", "keine Sipwheel-Datei oder beschädigt.", "no es un pack de Sipwheel o está dañado."),
    ("Own/Share/Why/TooLarge", "it is larger than 1 MB.", "il dépasse 1 Mo.", "größer als 1 MB.", "ocupa más de 1 MB."),
    ("Own/Share/Why/WrongVersion", "it was made by a newer version of the game.", "il vient d'une version plus récente du jeu.", "mit einer neueren Version des Spiels erstellt.", "se creó con una versión más nueva del juego."),
    ("Own/Share/Why/TooManyCards", "it holds more than 500 challenges.", "il contient plus de 500 défis.", "mehr als 500 Aufgaben.", "tiene más de 500 retos."),
    ("Own/Share/Why/CardTooLong", "a challenge in it is longer than 300 characters.", "un des défis dépasse 300 caractères.", "eine Aufgabe ist länger als 300 Zeichen.", "uno de los retos supera los 300 caracteres."),
    ("Own/Share/Why/CardNotPlain", "a challenge in it is empty, or holds tags or unknown words in braces.", "un des défis est vide, ou contient des balises ou des mots inconnus entre accolades.", "eine Aufgabe ist leer oder enthält Tags oder unbekannte Wörter in geschweiften Klammern.", "uno de los retos está vacío o tiene etiquetas o palabras desconocidas entre llaves."),
    ("Own/Share/Why/Full", "with your own challenges there would be more than 500. Delete some first.", "avec tes défis, ça dépasserait 500. Supprimes-en d'abord.", "mit euren Aufgaben wären es über 500. Löscht erst welche.", "con tus retos pasaría de 500. Borra algunos primero."),
    ("Own/Share/Why/NoConnection", "no connection. Try again later.", "pas de connexion. Réessaie plus tard.", "keine Verbindung. Versucht es später noch mal.", "no hay conexión. Inténtalo más tarde."),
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


    # Settings, How to play and the game's key hints
    ("Settings/Title", "Settings", "Réglages", "Einstellungen", "Ajustes"),
    ("Settings/Close", "Close", "Fermer", "Schließen", "Cerrar"),
    ("Settings/On", "On", "Oui", "An", "Sí"),
    ("Settings/Off", "Off", "Non", "Aus", "No"),
    ("Settings/Sound", "Sound: {0}", "Son : {0}", "Ton: {0}", "Sonido: {0}"),
    ("Settings/Volume", "Volume: {0}", "Volume : {0}", "Lautstärke: {0}", "Volumen: {0}"),
    ("Settings/FullScreen", "Full screen: {0}", "Plein écran : {0}", "Vollbild: {0}", "Pantalla completa: {0}"),
    ("Settings/TextSize", "Text size: {0}", "Taille du texte : {0}", "Schriftgröße: {0}", "Tamaño del texto: {0}"),
    ("Settings/TextSize/0", "Normal", "Normale", "Normal", "Normal"),
    ("Settings/TextSize/1", "Large", "Grande", "Groß", "Grande"),
    ("Settings/TextSize/2", "Largest", "Très grande", "Sehr groß", "Muy grande"),
    ("Settings/ReducedMotion", "Reduced motion: {0}", "Animations réduites : {0}", "Weniger Bewegung: {0}", "Menos movimiento: {0}"),
    ("Settings/Draw", "Draw: {0}", "Tirage : {0}", "Auslosung: {0}", "Sorteo: {0}"),
    ("Settings/Draw/Full", "Full", "Complet", "Ganz", "Completo"),
    ("Settings/Draw/Short", "Short", "Court", "Kurz", "Corto"),
    ("Settings/Draw/None", "None after turn 1", "Aucun après le 1er tour", "Keine nach Runde 1", "Ninguno tras el turno 1"),
    ("Settings/Timers", "Timers: {0}", "Minuteurs : {0}", "Timer: {0}", "Temporizadores: {0}"),
    ("Settings/Timers/Normal", "Normal", "Normaux", "Normal", "Normales"),
    ("Settings/Timers/Relaxed", "Relaxed (x2)", "Tranquilles (x2)", "Entspannt (x2)", "Tranquilos (x2)"),
    ("Settings/Timers/Off", "Off", "Désactivés", "Aus", "Desactivados"),
    ("Settings/KeyHints", "Key hints: {0}", "Aide des touches : {0}", "Tastenhinweise: {0}", "Ayuda de teclas: {0}"),
    ("Settings/Language", "Language: {0}", "Langue : {0}", "Sprache: {0}", "Idioma: {0}"),
    ("Settings/Notifications", "Notifications: {0}", "Notifications : {0}", "Benachrichtigungen: {0}", "Notificaciones: {0}"),
    ("Settings/HowToPlay", "How to play", "Comment jouer", "So wird gespielt", "Cómo se juega"),
    ("Settings/Notice", "Play responsibly", "Jouer avec modération", "Verantwortungsvoll spielen", "Juega con responsabilidad"),
    ("HowTo/Title", "How to play", "Comment jouer", "So wird gespielt", "Cómo se juega"),
    ("HowTo/Close", "Got it", "Compris", "Verstanden", "Entendido"),
    ("HowTo/Text", "<b>Take turns.</b> The game picks who plays: the player it names reads the card out loud to everyone and does what it says.\n<b>A sip</b> is one small sip of your drink, never a gulp; water or a soft drink counts just as well. Choose the Zero Proof pack for an evening without alcohol, and mark anyone who is not drinking tonight in the roster: their cards give them something else to do.\n<b>Any card can be passed:</b> Pass gives the same player another card, with no penalty.\n<b>Keys:</b> Space or Enter next card, Backspace pass, Up like, Down dislike, P pause the timer, Esc back, F2 settings.\n<b>Pad:</b> A next, Y pass, X pause, B back, Select settings, the d-pad moves between buttons.", "<b>Chacun son tour.</b> Le jeu choisit qui joue : la personne désignée lit la carte à voix haute pour tout le monde et fait ce qu'elle dit.\n<b>Une gorgée</b>, c'est une petite gorgée de ta boisson, jamais un cul sec ; de l'eau ou un soda comptent tout autant. Choisis le pack Zéro degré pour une soirée sans alcool, et indique dans la liste qui ne boit pas ce soir : ses cartes lui donnent autre chose à faire.\n<b>Toute carte peut être passée :</b> Passer donne une autre carte à la même personne, sans pénalité.\n<b>Touches :</b> Espace ou Entrée carte suivante, Retour arrière passer, Haut j'aime, Bas j'aime pas, P pause du minuteur, Échap retour, F2 réglages.\n<b>Manette :</b> A suivante, Y passer, X pause, B retour, Select réglages, la croix pour passer d'un bouton à l'autre.", "<b>Reihum.</b> Das Spiel lost aus, wer dran ist: Wer genannt wird, liest die Karte laut für alle vor und macht, was draufsteht.\n<b>Ein Schluck</b> ist ein kleiner Schluck aus deinem Glas, nie ein Exen; Wasser oder Limo zählen genauso. Wählt das Paket Null Promille für einen Abend ohne Alkohol, und markiert in der Liste, wer heute nicht trinkt: Deren Karten geben ihnen etwas anderes zu tun.\n<b>Jede Karte darf gepasst werden:</b> Passen gibt derselben Person eine andere Karte, ohne Strafe.\n<b>Tasten:</b> Leertaste oder Enter nächste Karte, Rücktaste passen, Pfeil hoch gefällt mir, Pfeil runter gefällt mir nicht, P Timer anhalten, Esc zurück, F2 Einstellungen.\n<b>Controller:</b> A weiter, Y passen, X Pause, B zurück, Select Einstellungen, mit dem Steuerkreuz von Knopf zu Knopf.", "<b>Por turnos.</b> El juego elige quién juega: la persona nombrada lee la carta en voz alta para todos y hace lo que dice.\n<b>Un trago</b> es un sorbo pequeño de tu bebida, nunca de golpe; el agua o un refresco valen igual. Elige el pack Cero grados para una noche sin alcohol, y marca en la lista a quien no bebe esta noche: sus cartas le dan otra cosa que hacer.\n<b>Cualquier carta se puede pasar:</b> Pasar da otra carta a la misma persona, sin castigo.\n<b>Teclas:</b> Espacio o Intro siguiente carta, Retroceso pasar, Arriba me gusta, Abajo no me gusta, P pausar el temporizador, Esc volver, F2 ajustes.\n<b>Mando:</b> A siguiente, Y pasar, X pausa, B volver, Select ajustes, la cruceta para ir de un botón a otro."),
    ("Game/Keys/Keyboard", "Space Next · Backspace Pass · Up/Down Like · F2 Settings", "Espace Suivant · Retour arrière Passer · Haut/Bas J'aime · F2 Réglages", "Leertaste Weiter · Rücktaste Passen · Hoch/Runter Bewerten · F2 Einstellungen", "Espacio Siguiente · Retroceso Pasar · Arriba/Abajo Valorar · F2 Ajustes"),
    ("Game/Keys/Pad", "A Next · Y Pass · Up/Down Like · Select Settings", "A Suivant · Y Passer · Haut/Bas J'aime · Select Réglages", "A Weiter · Y Passen · Hoch/Runter Bewerten · Select Einstellungen", "A Siguiente · Y Pasar · Arriba/Abajo Valorar · Select Ajustes"),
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
