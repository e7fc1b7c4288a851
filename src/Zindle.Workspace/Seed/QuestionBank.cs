/*
 * Holds the fixed question banks of the demo's games and turns a question into the HTML shown as
 * its feedback. Each bank entry is built by one of two helpers, Q for three answers or Six for
 * six, which decide where the right answers stand and return a BankQuestion. DemoGames ties each
 * bank to a game type and hands it out through BankOf. Feedback starts from a finished question,
 * so it depends on the marks the helpers set and not on positions. The banks are filled when the
 * class's static fields are initialised, and nothing in this class changes them afterwards.
 */
namespace Zindle.Workspace.Seed;

/// <summary>
/// The demo organisation's question bank: three-answer questions, six-answer ones for whack-a-mole,
/// short-answer ones for the catapult's balloons, and three-answer ones with short answers that fit
/// the shootout's goal areas.
/// </summary>
internal static class QuestionBank
{
    /// <summary>
    /// Builds a three-answer question from the right answer and two wrong ones. The right answer is
    /// written first in the source whatever its place on screen, which keeps the entries easy to
    /// check; rightAt alone decides the place, counted from 0, and leaving it out puts the right
    /// answer first. The spillage question passes 1, so its answers come out as "Fetch the mop from
    /// the stockroom", "Guard it and warn customers", "Tell the manager at the end of your shift".
    /// The age check question passes 2, and "Anyone who looks under 25" ends up last.
    /// </summary>
    private static BankQuestion Q(string body, string right, string wrong1, string wrong2, string why, string topic, int rightAt = 0)
    {
        // Starting with only the wrong answers makes the insertion index equal to the right
        // answer's final index, with no further arithmetic. The wrong answers keep their order
        // around it: index 0 gives right, wrong1, wrong2; index 1 gives wrong1, right, wrong2;
        // index 2 gives wrong1, wrong2, right. The flag is stored beside the text, so a move
        // cannot separate an answer from its mark, and later code can find the right answer
        // without knowing its place. BuzzSeed builds its answers in the same way, but takes the
        // index from the question's number modulo 3.
        var answers = new List<(string, bool)> { (wrong1, false), (wrong2, false) };
        // With two items in the list, Insert accepts 0, 1 and 2, where 2 means adding at the end;
        // other indexes would make it throw. The clamp brings any number into that range, so -1
        // acts as 0 and 7 acts as 2, and a mistyped place moves the answer instead of stopping the
        // program. An exception here would matter more than usual, because Q runs while the static
        // banks are being filled and would make them unusable. The upper limit is the number of
        // wrong answers, so it has to grow if a third one is ever added.
        answers.Insert(Math.Clamp(rightAt, 0, 2), (right, true));
        // ToArray gives the question an array of its own with exactly three pairs. The list's
        // pairs have no element names, and they match the record's Text and Correct by position.
        // Because arrays compare by reference, two questions built from the same words are not
        // equal as records, so code that looks for a question should compare its Body. The reason
        // is passed on as plain text and is encoded only when Feedback builds the page; encoding
        // it here as well would show the entities to the reader. The topic later becomes the last
        // part of a link.
        return new BankQuestion(body, answers.ToArray(), why, topic);
    }

    /// <summary>
    /// Builds a six-answer question with the right answers at places 0, 2 and 5, so that they are
    /// not all together. The first entry comes out as Celery, Carrot, Mustard, Rice, Potato,
    /// Sesame. The pattern is the same for each question built here, since there is no parameter
    /// for it. Both arrays need at least three items: a shorter one throws while the static banks
    /// are being filled, which makes the class's fields unusable, and a fourth item is ignored
    /// without notice. The order inside each array is kept, and Feedback lists the right answers in
    /// that order.
    /// </summary>
    private static BankQuestion Six(string body, string[] right, string[] wrong, string why, string topic) =>
        new(body, [(right[0], true), (wrong[0], false), (right[1], true), (wrong[1], false), (wrong[2], false), (right[2], true)], why, topic);

    /// <summary>
    /// The bank for the "standard" game, with 30 questions. The place of the right answer goes 0,
    /// 1, 2 and round again through the whole array, so each place is right ten times and no
    /// position is a better guess than another; an entry that leaves rightAt out counts as 0. The
    /// last entry uses 2, so a new one at the end continues the pattern without the argument.
    /// Several facts, such as 0 to 5 °C for chilled cabinets, also appear in other banks and in
    /// BuzzSeed, so a changed rule has to be corrected in each of them.
    /// </summary>
    public static readonly BankQuestion[] ThreeAnswer =
    [
        Q("How long may chilled food stay out of the fridge while it is being displayed?", "Up to 4 hours, once", "As long as it looks fresh", "Until closing time",
            "Chilled food may be displayed outside refrigeration for a single period of up to four hours; after that it must be thrown away.", "food-safety"),
        Q("What should you do first when you find a spillage on the shop floor?", "Guard it and warn customers", "Fetch the mop from the stockroom", "Tell the manager at the end of your shift",
            "A spill is a slipping hazard from the moment it appears, so make it safe and visible before you clean it up.", "health-and-safety", 1),
        Q("Which customers must be asked for ID when buying age-restricted goods?", "Anyone who looks under 25", "Only people who look under 18", "Nobody if they are with an adult",
            "Our Challenge 25 policy means anyone who looks younger than 25 is asked for photographic ID.", "age-restricted-sales", 2),
        Q("What does FIFO stand for when you fill shelves?", "First in, first out", "Fast in, fast out", "Full items front only",
            "Older stock goes to the front so that it sells before its date, and new deliveries go behind it.", "stock-rotation"),
        Q("What is the correct temperature range for a chilled display cabinet?", "0 to 5 °C", "6 to 10 °C", "Below -18 °C",
            "Chilled cabinets are kept between 0 and 5 °C; -18 °C and below is for frozen food.", "food-safety", 1),
        Q("A customer asks for an item that is out of stock. What is the best answer?", "Check the system and offer to order it", "Say it will be back next week", "Suggest another shop",
            "Checking the stock system gives the customer a real answer, and an order keeps the sale with us.", "customer-service", 2),
        Q("When must you wash your hands at work?", "Before handling food and after breaks", "Only at the start of a shift", "Only when they look dirty",
            "Hand washing before handling food and after breaks, the toilet or cleaning stops germs spreading.", "hygiene"),
        Q("Which fire extinguisher is safe to use on electrical equipment?", "CO2 (black label)", "Water (red label)", "Foam (cream label)",
            "Carbon dioxide puts out electrical fires without conducting electricity; water and foam can give a shock.", "fire-safety", 1),
        Q("What should you do with a bank note that you think is fake?", "Politely refuse it and tell your manager", "Accept it and mark it", "Tear it up in front of the customer",
            "Refusing politely and reporting it protects you and the store; never destroy a suspect note.", "cash-handling", 2),
        Q("How often should the temperature of the fridges be recorded?", "At least twice a day", "Once a week", "Only when a fridge breaks down",
            "Morning and afternoon checks show quickly when a fridge starts to warm up.", "food-safety"),
        Q("What does a yellow 'reduced' label mean for the customer?", "The item is close to its date and cheaper", "The item is damaged", "The item is a new line",
            "Reductions sell stock before its use-by date, so less food is wasted.", "waste", 1),
        Q("Which of these is personal data under data-protection law?", "A customer's e-mail address", "The store's opening hours", "The price of milk",
            "Anything that identifies a person, such as an e-mail address, is personal data and must be kept safe.", "data-protection", 2),
        Q("What is the safest way to lift a heavy box?", "Bend your knees and keep your back straight", "Bend at the waist and lift fast", "Lift it above your head",
            "Your legs are stronger than your back: keep the load close and your back straight.", "manual-handling"),
        Q("A customer has a nut allergy and asks about a sandwich. What do you do?", "Show them the allergen label and never guess", "Say it is probably fine", "Remove the nuts yourself",
            "Only the label tells the whole truth about the 14 major allergens; guessing can be dangerous.", "allergens", 1),
        Q("When is a use-by date the last day an item may be sold?", "On the date shown", "One day after the date", "A week after the date",
            "Use-by is about safety: the product may be sold and eaten up to the end of that day, never after.", "food-safety", 2),
        Q("What should you do if the fire alarm sounds?", "Leave by the nearest exit and go to the assembly point", "Finish serving the customer", "Collect your coat from the locker",
            "Every second counts: leave at once by the nearest safe route and never use the lift.", "fire-safety"),
        Q("How should cleaning chemicals be stored?", "In their original, labelled containers", "In empty drinks bottles", "Next to food on the shelf",
            "Original containers carry the hazard labels and instructions; decanting chemicals causes accidents.", "health-and-safety", 1),
        Q("What is the best way to greet a customer who comes to your till?", "Smile, make eye contact and say hello", "Wait for them to speak first", "Keep scanning without looking up",
            "A friendly greeting is the first thing customers remember about their visit.", "customer-service", 2),
        Q("What does 'shrinkage' mean in a store?", "Stock lost through theft, damage or error", "Packaging that gets smaller", "Fewer staff on a shift",
            "Shrinkage is stock we paid for but never sold; good habits on the shop floor reduce it.", "loss-prevention"),
        Q("Where must the first-aid box be kept?", "Where everyone knows and can reach it", "Locked in the manager's office", "In the delivery van",
            "A first-aid kit only helps if everyone on shift can find and reach it quickly.", "first-aid", 1),
        Q("Which items go in the blue recycling bales at the back door?", "Flattened cardboard", "Food waste", "Broken glass",
            "Clean, flat cardboard is baled and recycled; food waste and glass have their own containers.", "waste", 2),
        Q("What should you do when a customer is unhappy with a product?", "Listen, apologise and offer a solution", "Tell them to read the label", "Send them to head office",
            "Listening first calms the situation; most complaints are solved at the till.", "customer-service"),
        Q("How much of our energy use comes from the refrigeration in a typical store?", "About half", "About a tenth", "Almost none",
            "Fridges and freezers use around half of a store's energy, so closing doors and blinds really matters.", "sustainability", 1),
        Q("A colleague is injured at work. What must happen after first aid?", "It is written in the accident book", "Nothing, if they feel better", "They must go home",
            "Every accident is recorded so that its cause can be found and fixed.", "health-and-safety", 2),
        Q("What is the right way to use a step ladder?", "Open it fully and keep three points of contact", "Stand on the top step", "Lean it against the shelf closed",
            "Fully opened legs and three points of contact stop most falls from ladders.", "health-and-safety"),
        Q("Which payment can be taken without a PIN up to the contactless limit?", "A contactless card or phone", "A cheque", "A gift voucher with a signature",
            "Contactless payments under the limit need no PIN; above it the card asks for one.", "cash-handling", 1),
        Q("What does the green 'Fresh Today' sticker on the bakery shelf mean?", "Baked in store this morning", "Delivered last night", "Made without sugar",
            "Only products baked in store that morning get the green sticker.", "products", 2),
        Q("When you hand over a shift, what must you tell the next person?", "Open tasks and any problems", "Only the till total", "Nothing, it is all on the system",
            "A short hand-over of open tasks and problems keeps the store running smoothly.", "teamwork"),
        Q("Why do we face up the shelves before closing?", "So the store looks full and tidy for the morning", "To count the stock", "To hide damaged items",
            "Pulling products to the front makes the shelves look full for the first customers of the day.", "merchandising", 1),
        Q("Which of these is a sign of a phishing e-mail?", "It asks you to confirm your password urgently", "It comes from your manager's usual address", "It has the weekly rota attached as usual",
            "Urgent requests for passwords or payments are typical of phishing: report them, never click.", "data-protection", 2),
    ];

    /// <summary>
    /// The bank for the "whackamole" game, with 20 questions. The prompts say "three" in words, so
    /// they hold only as long as Six marks exactly three answers as right. The single reason has to
    /// cover all three, because a question has one feedback text and not one for each answer. The
    /// game stands at index 1 in DemoGames.Published, so it also gets a day of its own:
    /// GameDayAt(5) works out 5 - 5 + 1 = 1 and returns "whackamole", and 6 and 7 give the next two
    /// games. Moving its line there would move that day.
    /// </summary>
    public static readonly BankQuestion[] SixAnswer =
    [
        Six("Hit the three allergens among the 14 major ones!", ["Celery", "Mustard", "Sesame"], ["Carrot", "Rice", "Potato"],
            "Celery, mustard and sesame are three of the 14 major allergens that must be declared on the label.", "allergens"),
        Six("Hit the three items that must be kept chilled!", ["Fresh milk", "Cooked ham", "Yoghurt"], ["Tinned soup", "Dry pasta", "Crisps"],
            "Dairy and cooked meats must stay between 0 and 5 °C; tins, pasta and crisps are ambient.", "food-safety"),
        Six("Hit the three things you need before you open a till!", ["A float", "Your own login", "Carrier bags"], ["A ladder", "A mop", "The delivery note"],
            "A counted float, your own login and bags mean you can serve the first customer at once.", "cash-handling"),
        Six("Hit the three valid forms of ID for age checks!", ["Passport", "Photo driving licence", "PASS card"], ["Bank card", "Student library card", "Utility bill"],
            "Only photographic ID with a date of birth and a hologram, such as a PASS card, is accepted.", "age-restricted-sales"),
        Six("Hit the three ways to save energy in store!", ["Close fridge blinds at night", "Switch off unused lights", "Keep freezer lids shut"], ["Prop the doors open", "Leave ovens on", "Turn the heating up"],
            "Blinds, lights and lids together cut a store's energy use by about a fifth.", "sustainability"),
        Six("Hit the three things that make a spill safe!", ["A warning sign", "Staying with it", "Calling for help"], ["Walking away", "Covering it with a bag", "Ignoring it"],
            "Sign it, stay with it and get help: a spill is never left unguarded.", "health-and-safety"),
        Six("Hit the three fruits!", ["Apple", "Mango", "Kiwi"], ["Carrot", "Leek", "Onion"],
            "Apples, mangoes and kiwis are fruit; carrots, leeks and onions are vegetables.", "products"),
        Six("Hit the three parts of great customer service!", ["Smile", "Listen", "Follow up"], ["Interrupt", "Guess", "Rush"],
            "Smiling, listening and following up turn a visit into a good memory.", "customer-service"),
        Six("Hit the three things that go in the accident book!", ["What happened", "When and where", "Who was hurt"], ["Your lunch order", "The weather", "Tomorrow's rota"],
            "A good entry says what happened, when and where, and who was hurt, so the cause can be fixed.", "health-and-safety"),
        Six("Hit the three signs of a fake bank note!", ["No watermark", "Flat, smooth print", "Blurry hologram"], ["A folded corner", "A pen mark", "A small tear"],
            "Real notes have a clear watermark, raised print and a sharp hologram; wear and tear is normal.", "cash-handling"),
        Six("Hit the three items with a use-by date!", ["Fresh chicken", "Smoked salmon", "Fresh custard"], ["Rice", "Tinned beans", "Biscuits"],
            "Use-by dates are for foods that go off quickly; dry and tinned goods carry best-before dates.", "food-safety"),
        Six("Hit the three safe ways to lift!", ["Bend your knees", "Keep it close", "Get a colleague"], ["Twist as you lift", "Lift from far away", "Jerk it up fast"],
            "Knees bent, load close and a second pair of hands for anything heavy protect your back.", "manual-handling"),
        Six("Hit the three things to do when the fire alarm sounds!", ["Leave at once", "Use the stairs", "Go to the assembly point"], ["Finish the sale", "Take the lift", "Fetch your coat"],
            "Leave straight away by the stairs and meet at the assembly point so everyone is counted.", "fire-safety"),
        Six("Hit the three pieces of personal data!", ["Home address", "Phone number", "Date of birth"], ["Store opening hours", "Price of bread", "Aisle numbers"],
            "Anything that identifies a person is personal data and must be kept safe.", "data-protection"),
        Six("Hit the three things that cut food waste!", ["Rotate stock", "Reduce near its date", "Donate surplus"], ["Over-order", "Hide old stock", "Bin it early"],
            "Rotating, reducing and donating keep good food out of the bin.", "waste"),
        Six("Hit the three good hand-over notes!", ["Open tasks", "Problems found", "Deliveries due"], ["Your weekend plans", "Gossip", "Nothing at all"],
            "Open tasks, problems and deliveries are what the next shift needs to know.", "teamwork"),
        Six("Hit the three signs of a phishing e-mail!", ["Urgent password request", "Odd sender address", "Unexpected link"], ["Your usual rota", "A known colleague", "The weekly newsletter"],
            "Urgency, strange senders and surprise links are the usual tricks: report them, never click.", "data-protection"),
        Six("Hit the three drinks that are age-restricted!", ["Beer", "Wine", "Cider"], ["Orange juice", "Cola", "Sparkling water"],
            "Alcohol may only be sold to adults; Challenge 25 applies to all three.", "age-restricted-sales"),
        Six("Hit the three things a tidy shelf needs!", ["Labels facing out", "Products pulled forward", "Prices showing"], ["Empty gaps", "Boxes on the floor", "Mixed-up lines"],
            "Faced-up, labelled and priced shelves help customers find and buy what they came for.", "merchandising"),
        Six("Hit the three cleaning habits that stop germs!", ["Clean as you go", "Use the right cloth", "Wash your hands"], ["One cloth for all", "Clean once a week", "Skip the gloves"],
            "Cleaning as you go, colour-coded cloths and clean hands stop germs spreading.", "hygiene"),
    ];

    /// <summary>Three-answer questions with short answers, for the catapult's balloons.</summary>
    public static readonly BankQuestion[] Catapult =
    [
        Q("At what temperature should frozen food be kept?", "-18 °C or colder", "0 °C", "-5 °C",
            "Frozen food is kept at -18 °C or below so that bacteria cannot grow.", "food-safety", 1),
        Q("Which goes to the front of the shelf when you restock?", "The oldest stock", "The newest stock", "The cheapest stock",
            "Stock rotation puts the oldest dates at the front so they sell first.", "stock-rotation"),
        Q("How many major allergens must be declared on food labels?", "14", "8", "21",
            "UK law names 14 major allergens that must be highlighted on labels.", "allergens", 2),
        Q("What does a blue plaster in a food area make easy?", "Spotting it if it falls", "Matching the uniform", "Keeping it dry",
            "Blue is not a food colour, so a lost plaster is easy to find.", "hygiene", 1),
        Q("Who may sell alcohol at the till?", "Trained staff over 18", "Anyone on shift", "Only the manager",
            "Alcohol sales need a trained colleague aged 18 or over.", "age-restricted-sales"),
        Q("What should you do if the fire alarm sounds?", "Head for the exit", "Finish serving first", "Take the lift",
            "Leave at once by the nearest exit and go to the assembly point.", "fire-safety", 2),
        Q("How long should you wash your hands for?", "At least 20 seconds", "5 seconds", "A full minute",
            "Twenty seconds with soap is enough to wash germs away.", "hygiene", 1),
        Q("What colour chopping board is for raw meat?", "Red", "Green", "White",
            "Red boards keep raw meat away from ready-to-eat food.", "food-safety"),
        Q("A customer drops a jar of sauce. What comes first?", "Guard the spill", "Fetch a new jar", "Find the mop",
            "A spill is a slip hazard: make it safe before anything else.", "health-and-safety", 2),
        Q("Which of these is a use-by food?", "Fresh chicken", "Rice", "Biscuits",
            "Use-by dates are for foods that go off quickly, such as fresh meat.", "food-safety", 1),
        Q("What should you never share with anyone?", "Your till login", "Your rota", "Your name badge",
            "Your login records what you do, so it stays yours alone.", "data-protection"),
        Q("How should you lift a heavy box?", "Bend your knees", "Twist as you lift", "Keep your legs straight",
            "Bent knees and a straight back protect you from injury.", "manual-handling", 2),
        Q("What does Challenge 25 ask you to do?", "Ask for ID if under 25", "Serve over-25s first", "Give 25% off",
            "Anyone who looks under 25 is asked for photo ID.", "age-restricted-sales", 1),
        Q("When should a reduced label go on?", "Near the use-by date", "On delivery day", "When the box is dented",
            "Reductions sell stock before its date so it is not wasted.", "waste"),
        Q("Where should cleaning chemicals be stored?", "Away from food", "By the tills", "In the staff fridge",
            "Chemicals are kept apart from food so nothing gets mixed up.", "hygiene", 2),
        Q("What is the first thing to say to a customer?", "A friendly hello", "The price", "Our opening hours",
            "A warm greeting makes every visit start well.", "customer-service", 1),
    ];

    /// <summary>Three answers each short enough for a goal area's board.</summary>
    public static readonly BankQuestion[] ShortThreeAnswer =
    [
        Q("Shoot at the safe temperature for a chilled cabinet!", "0 to 5 °C", "6 to 10 °C", "Below -18 °C",
            "Chilled cabinets are kept between 0 and 5 °C; -18 °C and below is for frozen food.", "food-safety"),
        Q("Who must be asked for ID for age-restricted goods?", "Looks under 25", "Looks under 18", "Nobody",
            "Our Challenge 25 policy means anyone who looks younger than 25 is asked for photographic ID.", "age-restricted-sales", 2),
        Q("Shoot at what FIFO stands for!", "First in, first out", "Fast in, fast out", "Full items front only",
            "Older stock goes to the front so that it sells before its date.", "stock-rotation", 1),
        Q("A spill on the shop floor: what comes first?", "Guard it", "Fetch a mop", "Tell the manager later",
            "A spill is a slipping hazard from the moment it appears, so make it safe and visible first.", "health-and-safety"),
        Q("How long may chilled food be displayed out of the fridge?", "Up to 4 hours", "All day", "Until closing",
            "Chilled food may be displayed outside refrigeration for a single period of up to four hours.", "food-safety", 2),
        Q("Shoot at the fire exit rule!", "Always kept clear", "Clear when busy", "Locked at night",
            "Fire exits must be clear and unlocked whenever anyone is in the building.", "fire-safety", 1),
        Q("When the fire alarm sounds, how do you leave?", "By the stairs", "By the lift", "After the sale",
            "Lifts can fail in a fire: leave at once by the stairs and go to the assembly point.", "fire-safety"),
        Q("Which is a sign of a phishing e-mail?", "Urgent password request", "Your usual rota", "A known colleague",
            "Urgent requests for passwords or payments are typical of phishing: report them, never click.", "data-protection", 2),
        Q("How should you lift a heavy box?", "Bend your knees", "Bend your back", "Twist as you lift",
            "Bend your knees and keep the load close; get help for anything too heavy.", "manual-handling", 1),
        Q("Shoot at the right hand-washing time!", "20 seconds", "5 seconds", "2 minutes",
            "Twenty seconds with soap covers every part of the hands.", "hygiene"),
        Q("Where does new stock go on the shelf?", "Behind the old", "In front of the old", "On the floor",
            "New stock goes behind older stock so that the older sells first.", "stock-rotation", 2),
        Q("Which date means do not eat after it?", "Use by", "Best before", "Display until",
            "Use-by dates are about safety; best-before dates are about quality.", "food-safety", 1),
        Q("A customer is angry. What helps most?", "Listen calmly", "Argue back", "Walk away",
            "Listening calmly shows you care and usually cools things down.", "customer-service"),
        Q("Shoot at the accident book's job!", "Record injuries", "Plan the rota", "Log deliveries",
            "Every injury at work goes in the accident book, however small.", "health-and-safety", 2),
        Q("Which of these is personal data?", "Home address", "Opening hours", "Price of bread",
            "Anything that identifies a person is personal data and must be kept safe.", "data-protection", 1),
        Q("What do you do with a fake note?", "Politely refuse it", "Take it anyway", "Tear it up",
            "Politely refuse the note and tell your manager; never destroy it.", "cash-handling"),
    ];

    /// <summary>Feedback HTML for a question: a heading, the reason, a list of tips, a link and a figure in percent.</summary>
    public static string Feedback(BankQuestion q, int figure)
    {
        // Collects the right answers by their mark, so the same line serves both kinds of
        // question. A three-answer question gives one text, such as "0 to 5 °C", with no
        // separator; the allergen question gives "Celery, Mustard, Sesame", in the order the
        // answers are stored. If no answer were marked the result would be an empty string and the
        // heading would end after its colon, but Q marks one answer and Six marks three. The texts
        // are joined while still plain and encoded once as a whole, which is enough because the
        // comma and the space need no encoding.
        var right = string.Join(", ", q.Answers.Where(a => a.Correct).Select(a => a.Text));
        // Builds the page as one string without line breaks between its parts. The answer and the
        // reason are encoded because they are plain text set between tags. The topic goes into the
        // link as it stands, so it must be a short name fit for a web address and a quoted
        // attribute, as the lower-case, hyphenated ones in the banks are; a topic of "food-safety"
        // makes a link that ends in that word. The figure is printed without a range check, so 72
        // reads "72% of colleagues", and keeping it between 0 and 100 is up to the caller.
        return $"<h2>The answer: {Escape(right)}</h2>"
            + $"<p>{Escape(q.Why)}</p>"
            + "<h3>Remember</h3>"
            + "<ul><li>Ask a colleague or your manager when you are not sure.</li>"
            + "<li>Check the notice board for this week's focus.</li>"
            + $"<li>{figure}% of colleagues answered this one right.</li></ul>"
            + $"<p>Read more in the <a href=\"https://handbook.demo-retail.example/{q.Topic}\">staff handbook</a>.</p>";
    }

    /// <summary>
    /// Turns plain text into text that can stand between HTML tags, so that characters such as the
    /// ampersand or the angle brackets are shown and not read as markup. The banks do need it: the
    /// apostrophe in "a store's energy" and the degree sign in "5 °C" both come out as numeric
    /// entities, which a browser shows as the original characters. It must be applied exactly once
    /// to each text, since a second pass would encode the ampersands of the first and the reader
    /// would see the entities. That is why the banks hold their texts unencoded.
    /// </summary>
    private static string Escape(string text) => System.Net.WebUtility.HtmlEncode(text);
}
